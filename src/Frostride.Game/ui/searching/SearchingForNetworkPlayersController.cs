using Frostride.Game.Core;
using Frostride.Game.Net;

namespace Frostride.Game.UI;

/// <summary>
/// The loader's searching screen: the waiting or found headline, the OK labels "START" or
/// "CONNECT", and the antenna, all following the network address as it changes.
/// </summary>
public sealed class SearchingForNetworkPlayersController : Behaviour
{
    public Transform? HeadLineWaiting;
    public Transform? HeadlineFound;
    public SceneObject? ButtonOk;
    public SceneObject? ButtonOkVR;
    public SceneObject? AntennaHolder;
    public SatelliteAntennaController? SatelliteAntennaController;
    public string NetworkAdressCache = "";

    public const string StartLabel = "START";
    public const string ConnectLabel = "CONNECT";

    protected override void Awake()
    {
        NetworkAdressCache = "";
        HeadlineFound?.SceneObject.SetActive(false);
        HeadLineWaiting?.SceneObject.SetActive(true);
        SatelliteAntennaController = AntennaHolder?.GetComponent<SatelliteAntennaController>();
    }

    protected override void OnEnable()
    {
        SetText(ButtonOk, StartLabel);
        SetText(ButtonOkVR, StartLabel);
        AntennaHolder?.SetActive(true);
        SatelliteAntennaController?.StartSearching();
        World.Log.Info("searching: no host, OK says START");
    }

    /// <summary>Puts <paramref name="theText"/> into every active UI text under the container, then translates them.</summary>
    public void SetText(SceneObject? containterObject, string theText)
    {
        if (containterObject == null || containterObject.IsDestroyed) return;
        foreach (var t in containterObject.GetComponentsInChildren<ITextComponent>())
            if (!t.IsWorldText) t.Text = theText;
        foreach (var tt in containterObject.GetComponentsInChildren<TextTranslator>(true))
        {
            try { tt.Translate(true); }
            catch (Exception e) { World.Log.Exception(e, "searching: translating a label failed"); }
        }
    }

    protected override void Update()
    {
        var address = NetLink.GetNetworkAddress(World);
        if (string.Equals(NetworkAdressCache, address, StringComparison.Ordinal)) return;
        NetworkAdressCache = address;
        bool heard = address != "";
        HeadlineFound?.SceneObject.SetActive(heard);
        HeadLineWaiting?.SceneObject.SetActive(!heard);
        if (!heard)
        {
            SetText(ButtonOk, StartLabel);
            SetText(ButtonOkVR, StartLabel);
            SatelliteAntennaController?.StartSearching();
            World.Log.Info("searching: no host, OK says START");
        }
        else
        {
            SetText(ButtonOk, ConnectLabel);
            SetText(ButtonOkVR, ConnectLabel);
            if (SatelliteAntennaController != null) SatelliteAntennaController.Found = true;
            World.Log.Info($"searching: host heard, OK says CONNECT ({address})");
        }
        TextTranslator.TranslateAll(World);
    }
}
