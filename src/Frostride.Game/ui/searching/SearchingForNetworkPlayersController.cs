using Frostride.Engine.Net;
using Frostride.Game.Core;
using Frostride.Game.Net;

namespace Frostride.Game.UI;

/// <summary>
/// The loader's searching screen: the waiting or found headline, the OK labels "START" or
/// "CONNECT", and the antenna, all following the network address as it changes; and the games
/// heard, newest first, one row each (the host's player, its address, players and limit, or
/// why it cannot be joined), a click on a row choosing that game.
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
    /// <summary>Rows of games the screen shows at most.</summary>
    public const int ListedGames = 4;
    /// <summary>Seconds between two refreshes of the rows.</summary>
    public const float ListEvery = 0.5f;

    public const string AddressPrompt = "Or join by address: click and type it";

    /// <summary>Where the player types a host's address (HOST[:PORT]), its label, and the button that joins it.</summary>
    public TextField? AddressField;
    public Text? AddressLabel;
    public Button? JoinAddressButton;
    bool _addressWired;

    /// <summary>The rows' buttons, each with a text child.</summary>
    public List<Button> GameRows = new();
    readonly string[] _rowEndpoints = new string[ListedGames];
    readonly string[] _rowTexts = new string[ListedGames];
    float _listIn;
    bool _rowsWired;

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

    CustomNetworkDiscovery? Discovery => World.Find("NetworkManager", true)?.GetComponent<CustomNetworkDiscovery>();

    /// <summary>"Åsa · 10.213.0.1 · 3/8 players", or the address and why it cannot be joined.</summary>
    public static string RowText(HeardGame g)
    {
        var who = g.HostName.Length > 0 ? g.HostName : "A game";
        var address = g.GamePort > 0 ? $"{g.Address}:{g.GamePort}" : g.Address;
        if (!g.CanJoin) return $"{who} · {address} · cannot be joined: {g.Incompatible}";
        return g.MaxPlayers > 0 ? $"{who} · {address} · {g.Players}/{g.MaxPlayers} players" : $"{who} · {address}";
    }

    void WireAddress()
    {
        if (_addressWired || AddressField == null) return;
        _addressWired = true;
        AddressField.OnChanged.AddListener(() => ShowAddress(AddressField.Text + "_"));
        AddressField.OnSubmit.AddListener(JoinTypedAddress);
        JoinAddressButton?.OnClick.AddListener(JoinTypedAddress);
    }

    void ShowAddress(string text)
    {
        if (AddressLabel) AddressLabel!.Content = text;
    }

    /// <summary>Joins the address typed, from now on, whatever discovery hears; a bad one is said on the field.</summary>
    public void JoinTypedAddress()
    {
        var d = Discovery;
        if (AddressField == null || d == null) return;
        if (d.NameAddress(AddressField.Text, out var error)) { ShowAddress($"Joining {d.NamedAddress}: press CONNECT"); return; }
        ShowAddress($"Cannot join that: {error}");
        World.Log.Info($"searching: address not taken: {error}");
    }

    void RefreshRows()
    {
        var d = Discovery;
        if (d == null) return;
        if (!_rowsWired)
        {
            _rowsWired = true;
            for (int i = 0; i < GameRows.Count && i < ListedGames; i++)
            {
                int row = i;
                GameRows[i].OnClick.AddListener(() => PickRow(row));
            }
        }
        var games = d.Games;
        for (int i = 0; i < GameRows.Count && i < ListedGames; i++)
        {
            var button = GameRows[i];
            if (!button) continue;
            bool shown = i < games.Count;
            if (button.SceneObject.ActiveSelf != shown) button.SceneObject.SetActive(shown);
            if (!shown) { _rowEndpoints[i] = ""; continue; }
            var g = games[i];
            _rowEndpoints[i] = g.CanJoin ? d.EndpointText(g) : "";
            var text = RowText(g);
            if (text == _rowTexts[i]) continue;
            _rowTexts[i] = text;
            foreach (var t in button.SceneObject.GetComponentsInChildren<ITextComponent>()) t.Text = text;
        }
    }

    void PickRow(int row)
    {
        var endpoint = row < _rowEndpoints.Length ? _rowEndpoints[row] : null;
        if (string.IsNullOrEmpty(endpoint)) { World.Log.Info("searching: that game cannot be joined"); return; }
        Discovery?.Pick(endpoint);
    }

    protected override void Update()
    {
        WireAddress();
        _listIn -= World.Time.UnscaledDeltaTime;
        if (_listIn <= 0)
        {
            _listIn = ListEvery;
            RefreshRows();
        }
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
