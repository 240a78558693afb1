/*
 * Builds a panel of network and frame figures once in Awake, then rewrites its single text from
 * Update while it is shown. Update adds up frame times and calls Refresh at most once per
 * RefreshInterval of real time. Refresh turns the transport's running byte totals into rates by
 * comparing them with the totals kept from the refresh before, so those totals and the time of
 * that refresh must change together. SetVisible resets that time, which starts the measuring
 * afresh.
 */
using System.Globalization;
using System.Text;
using Frostride.Engine.Net;
using Vec2 = System.Numerics.Vector2;
using Frostride.Game.Core;
using Frostride.Game.Net;
using Frostride.Game.Protocol;

namespace Frostride.Game.UI;

/// <summary>
/// What a player looking into a network problem wants on screen, toggled by F3 (or shown from
/// the start with the setting Debug:Overlay): the frame time, the players, the round trip to
/// each connection, the bytes per second in and out, and the messages and values dropped.
/// Its labels are translated like every other text.
/// </summary>
public sealed class DiagnosticsOverlay : Behaviour
{
    /// <summary>
    /// Read by Awake for the panel's first state; after that, change it through SetVisible, since
    /// setting the field alone leaves the panel as it was.
    /// </summary>
    public bool Visible;
    /// <summary>Seconds between two refreshes of the figures.</summary>
    public const float RefreshInterval = 0.5f;

    public const string FrameTimeKey = "Frame time: ";
    public const string PlayersKey = "Players: ";
    public const string RoundTripKey = "Round trip to connection ";
    public const string InKey = "In: ";
    public const string OutKey = "Out: ";
    public const string DroppedKey = "Dropped messages: ";
    /// <summary>
    /// Handed to the translator in Awake; a label added to the text in Refresh must be listed here
    /// too.
    /// </summary>
    public static readonly string[] Keys = { FrameTimeKey, PlayersKey, RoundTripKey, InKey, OutKey, DroppedKey };

    SceneObject? _panel;
    Text? _text;
    TextTranslator? _translator;
    /// <summary>
    /// Negative infinity means no refresh yet: the wait in Update is then over at once, and Refresh
    /// shows rates of 0.
    /// </summary>
    double _lastRefresh = double.NegativeInfinity;
    long _lastIn, _lastOut;
    float _frameTimeSum;
    int _frames;

    /// <summary>The text shown (before translation), for tests.</summary>
    public string Content { get; private set; } = "";

    protected override void Awake()
    {
        _panel = World.CreateObject("DiagnosticsOverlay", SceneObject);
        _panel.AddComponent<Canvas>(c => c.SortingOrder = 100);
        _panel.AddComponent<RectTransform>(r => r.Stretch());
        // A dark plate behind the figures, so they read over snow and sky alike.
        var plate = World.CreateObject("DiagnosticsPlate", _panel);
        plate.AddComponent<RectTransform>(r => r.Place(new Vec2(0, 1), new Vec2(8, -8), new Vec2(440, 150), new Vec2(0, 1)));
        plate.AddComponent<Image>(i => { i.Color = new Color(0.05f, 0.07f, 0.12f, 0.6f); i.Shape = ImageShape.Rounded; i.Roundness = 0.08f; i.RaycastTarget = false; });
        var label = World.CreateObject("DiagnosticsText", _panel);
        label.AddComponent<RectTransform>(r => r.Place(new Vec2(0, 1), new Vec2(16, -16), new Vec2(560, 260), new Vec2(0, 1)));
        _text = label.AddComponent<Text>(t =>
        {
            t.FontSize = 20;
            t.LineSpacing = 1.2f;
            t.Alignment = TextAlign.UpperLeft;
            t.Color = new Color(1f, 1f, 0.85f);
            t.Wrap = false;
        });
        _translator = label.AddComponent<TextTranslator>(t => t.TextKeys = Keys.ToList());
        // Only the child panel is switched off, so this component keeps updating and still sees
        // F3.
        _panel.SetActive(Visible);
    }

    protected override void Update()
    {
        if (World.Input.GetKeyDown(Key.F3)) SetVisible(!Visible);
        if (!Visible) return;
        _frameTimeSum += World.Time.DeltaTime;
        _frames++;
        double now = World.Time.RealtimeSinceStartup;
        if (now - _lastRefresh < RefreshInterval) return;
        Refresh(now);
    }

    public void SetVisible(bool value)
    {
        Visible = value;
        _panel?.SetActive(value);
        // Without this, the first rates after a hidden spell would be averages over the whole time
        // hidden.
        _lastRefresh = double.NegativeInfinity;
    }

    void Refresh(double now)
    {
        double span = now - _lastRefresh;
        _lastRefresh = now;
        var manager = World.Network.Manager;
        var transport = manager?.Transport;
        long bytesIn = transport?.BytesReceived ?? 0, bytesOut = transport?.BytesSent ?? 0;
        // With no earlier sample, or no time passed, there is nothing valid to divide by.
        bool first = double.IsInfinity(span) || span <= 0;
        // 10240 more bytes in 0.5 s give 20480 per second, shown as 20.00 KB/s. A total that has
        // dropped, as when the transport is gone and counts as 0, gives 0 and not a negative rate.
        double rateIn = first ? 0 : Math.Max(0, bytesIn - _lastIn) / span;
        double rateOut = first ? 0 : Math.Max(0, bytesOut - _lastOut) / span;
        (_lastIn, _lastOut) = (bytesIn, bytesOut);
        // The mean since the last refresh: 30 frames adding up to 0.5 s show as 16.7 ms.
        float frameMs = _frames > 0 ? _frameTimeSum / _frames * 1000 : World.Time.DeltaTime * 1000;
        _frameTimeSum = 0;
        _frames = 0;

        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(FrameTimeKey).Append(frameMs.ToString("0.0", ci)).Append(" ms\n");
        int players = World.FindObjectsOfType<SetupLocalPlayer>().Count(p => p.PlayerIsReady);
        sb.Append(PlayersKey).Append(players.ToString(ci)).Append('\n');
        if (manager != null && transport != null)
        {
            // A server lists each of its connections, a client just the one to the server; sorting
            // keeps the lines in a steady order.
            IEnumerable<int> connections = manager.IsServer ? manager.Connections : new[] { INetTransport.ServerConnection };
            foreach (int c in connections.Order())
            {
                float rtt = transport.RoundTripMs(c);
                // A negative round trip is printed as "-".
                sb.Append(RoundTripKey).Append(c.ToString(ci)).Append(": ").Append(rtt < 0 ? "-" : rtt.ToString("0", ci) + " ms").Append('\n');
            }
        }
        sb.Append(InKey).Append((rateIn / 1024).ToString("0.00", ci)).Append(" KB/s   ")
          .Append(OutKey).Append((rateOut / 1024).ToString("0.00", ci)).Append(" KB/s\n");
        // A running total, unlike the byte rates.
        long dropped = (manager?.Stats.MessagesDropped ?? 0) + NetChecks.Of(World).Rejected;
        sb.Append(DroppedKey).Append(dropped.ToString(ci));
        Content = sb.ToString();
        // The plate grows with the text: four lines without connections make 16 + 26 * 4 = 120
        // high, and two connections make it 172.
        if (_panel?.Find("DiagnosticsPlate")?.GetComponent<RectTransform>() is { } r)
            r.SizeDelta = new Vec2(r.SizeDelta.X, 16 + 26 * (Content.Count(ch => ch == '\n') + 1));
        if (_text != null)
        {
            // The untranslated text goes in first, so each translation starts from the keys and
            // Content stays untranslated.
            _text.Content = Content;
            _translator?.Translate(true);
        }
    }
}
