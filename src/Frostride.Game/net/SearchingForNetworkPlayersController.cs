/*
 * Polls the network address each frame and redraws the screen only when it differs from the cached
 * one; an empty address means no host. Awake shows the waiting headline and fetches the antenna
 * controller, OnEnable starts its search, and Update switches headlines, labels and antenna
 * together.
 */
namespace Frostride.Game;

/// <summary>
/// The loader's searching screen: the waiting or found headline, the OK labels "START" or
/// "CONNECT", and the antenna, all following the network address as it changes.
/// </summary>
public sealed class SearchingForNetworkPlayersController : Behaviour
{
    public Transform? headLineWaiting;
    public Transform? headlineFound;
    public SceneObject? buttonOk;
    public SceneObject? buttonOkVR;
    public SceneObject? antennaHolder;
    public SatelliteAntennaController? sac;
    public string _networkAdressCache = "";

    public const string StartLabel = "START";
    public const string ConnectLabel = "CONNECT";

    protected override void Awake()
    {
        // Matches the waiting look set here, so Update leaves the screen alone while the address
        // stays empty.
        _networkAdressCache = "";
        headlineFound?.SceneObject.SetActive(false);
        headLineWaiting?.SceneObject.SetActive(true);
        sac = antennaHolder?.GetComponent<SatelliteAntennaController>();
    }

    protected override void OnEnable()
    {
        SetText(buttonOk, StartLabel);
        SetText(buttonOkVR, StartLabel);
        antennaHolder?.SetActive(true);
        sac?.startSearching();
        World.Log.Info("searching: no host, OK says START");
    }

    /// <summary>Puts <paramref name="theText"/> into every active UI text under the container, then translates them.</summary>
    public void SetText(SceneObject? containterObject, string theText)
    {
        if (containterObject == null || containterObject.IsDestroyed) return;
        foreach (var t in containterObject.GetComponentsInChildren<ITextComponent>())
            if (!t.IsWorldText) t.Text = theText;
        foreach (var tt in containterObject.GetComponentsInChildren<TextTransator>(true))
        {
            // A translator that throws is logged and passed over, so the labels after it are still
            // translated.
            try { tt.Translate(true); }
            catch (Exception e) { World.Log.Exception(e, "searching: translating a label failed"); }
        }
    }

    protected override void Update()
    {
        var address = NetLink.GetNetworkAddress(World);
        if (string.Equals(_networkAdressCache, address, StringComparison.Ordinal)) return;
        _networkAdressCache = address;
        bool heard = address != "";
        headlineFound?.SceneObject.SetActive(heard);
        headLineWaiting?.SceneObject.SetActive(!heard);
        if (!heard)
        {
            SetText(buttonOk, StartLabel);
            SetText(buttonOkVR, StartLabel);
            // Finding a host ended the earlier search, so losing it starts a new one, which clears
            // the found flag.
            sac?.startSearching();
            World.Log.Info("searching: no host, OK says START");
        }
        else
        {
            SetText(buttonOk, ConnectLabel);
            SetText(buttonOkVR, ConnectLabel);
            // Ends the antenna's turning loop at its next check, which brings the found colour and
            // sound. A change from one host's address to another's sets it again, but with that
            // search over no second sound plays.
            if (sac != null) sac.found = true;
            World.Log.Info($"searching: host heard, OK says CONNECT ({address})");
        }
        TextTransator.TranslateAll(World);
    }
}
