using System.Globalization;
using System.Text;
using Frostride.Engine.Net;
using Frostride.Game.Core;
using Frostride.Game.Protocol;

namespace Frostride.Game.Net;

/// <summary>
/// The name a player is shown by. A person's is the Player:Name setting; a bot's is its number,
/// so that every computer shows "Bot N" in its own language. The owner says it once at the
/// start; the host checks and cleans it and every copy gets it with the object. What arrives is
/// cleaned once more before it is shown: the host may be anybody too.
/// </summary>
public class PlayerName : NetworkBehaviour
{
    /// <summary>Longest name shown, characters.</summary>
    public const int MaxLength = 24;
    /// <summary>Longer than this a name is not cleaned but refused.</summary>
    public const int MaxSentLength = 256;
    /// <summary>Bots are numbered 1 to this; 0 is a person.</summary>
    public const int MaxBotNumber = 99;
    /// <summary>What a bot is called; "{0}" is its number.</summary>
    public const string BotText = "Bot {0}";
    /// <summary>What a person without a name is called; "{0}" is its connection plus one.</summary>
    public const string PlayerText = "Player {0}";

    // Replicated, in wire order.
    readonly SyncVar<int> _botNumberVar;
    readonly SyncVar<string> _nameVar;

    readonly NetCommand<int> _cmdSetBotNumber;
    readonly NetCommand<string> _cmdSetName;

    public PlayerName()
    {
        SendChannel = NetChannel.Reliable;
        _botNumberVar = AddSyncVar(0);
        _nameVar = AddSyncVar("");
        _cmdSetBotNumber = AddCommand<int>(CmdSetBotNumber);
        _cmdSetName = AddCommand<string>(CmdSetName);
    }

    /// <summary>The bot's number, 0 for a person (as the host has it; not yet checked here).</summary>
    public int BotNumber { get => _botNumberVar.Value; set => _botNumberVar.Value = value; }
    /// <summary>The bot's number when it is one a bot can have, else 0.</summary>
    public int Bot => BotNumber is >= 1 and <= MaxBotNumber ? BotNumber : 0;
    /// <summary>The name as the host has it (not yet checked here); empty for a bot or a person without one.</summary>
    public string SentName { get => _nameVar.Value; set => _nameVar.Value = value; }

    protected override void Start()
    {
        if (NetworkObject != null && !IsLocalPlayer) return;
        var bot = World.GetService<BotIdentity>();
        if (bot != null) SetBotNumber(bot.Number);
        else SetName(Clean(World.GetService<GameConfig>()?.Player.Name ?? ""));
    }

    /// <summary>On the owner's copy: this player is a person of that name.</summary>
    public void SetName(string name) => _cmdSetName.Send(name ?? "");
    /// <summary>On the owner's copy: this player is the bot of that number.</summary>
    public void SetBotNumber(int number) => _cmdSetBotNumber.Send(number);

    // ---- commands, on the host's copy ----

    void CmdSetBotNumber(int number)
    {
        if (number < 0 || number > MaxBotNumber) { NetChecks.Reject(World, "bot number", number.ToString(CultureInfo.InvariantCulture)); return; }
        BotNumber = number;
    }

    void CmdSetName(string name)
    {
        if (name == null || name.Length > MaxSentLength) { NetChecks.Reject(World, "player name", name ?? ""); return; }
        var clean = Clean(name);
        if (clean != name) NetChecks.Reject(World, "player name (cleaned)", name);
        SentName = clean;
    }

    // ---- what is shown ----

    // The last text worked out and what it was worked out from: the name is asked for every
    // frame and changes about never.
    int _shownBot = -1, _shownConnection = int.MinValue;
    string? _shownFrom, _shownLanguage;
    string _shown = "";

    /// <summary>The name in this computer's language, cleaned; the same string until something it depends on changes.</summary>
    public string Shown
    {
        get
        {
            var tm = World.GetService<TextManager>();
            string language = tm != null && tm ? tm.CurrentLanguage : "";
            int bot = BotNumber, connection = ConnectionId;
            string sent = SentName ?? "";
            if (bot == _shownBot && connection == _shownConnection && ReferenceEquals(sent, _shownFrom) && language == _shownLanguage) return _shown;
            _shown = Work(bot, sent, connection, tm);
            (_shownBot, _shownConnection, _shownFrom, _shownLanguage) = (bot, connection, sent, language);
            return _shown;
        }
    }

    string Work(int bot, string sent, int connection, TextManager? tm)
    {
        if (bot < 0 || bot > MaxBotNumber) { NetChecks.Reject(World, "bot number", bot.ToString(CultureInfo.InvariantCulture)); bot = 0; }
        if (bot > 0) return Numbered(BotText, bot, tm);
        if (sent.Length > MaxSentLength) { NetChecks.Reject(World, "player name", sent); sent = ""; }
        var clean = Clean(sent);
        if (clean != sent) NetChecks.Reject(World, "player name (cleaned)", sent);
        return clean.Length > 0 ? clean : Numbered(PlayerText, Math.Max(0, connection) + 1, tm);
    }

    /// <summary>"Bot {0}" in this computer's language with the number put in; a translation that lost its "{0}" gets the number after it.</summary>
    public static string Numbered(string text, int number, TextManager? tm)
    {
        var shown = tm != null && tm ? tm.GetText(text) : text;
        var n = number.ToString(CultureInfo.InvariantCulture);
        return shown.Contains("{0}", StringComparison.Ordinal) ? shown.Replace("{0}", n, StringComparison.Ordinal) : shown + " " + n;
    }

    /// <summary>
    /// A name fit to show: control and formatting characters (which could turn the text round
    /// or break the line), broken surrogate halves and the replacement character go; runs of
    /// white space become one space; the ends are trimmed and it is cut to <see cref="MaxLength"/>.
    /// </summary>
    public static string Clean(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "";
        var sb = new StringBuilder(Math.Min(name.Length, MaxLength));
        bool space = false;
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            int width = 1;
            if (char.IsHighSurrogate(c))
            {
                // A pair stays whole or goes: it is never cut in two.
                if (i + 1 >= name.Length || !char.IsLowSurrogate(name[i + 1])) continue;
                width = 2;
            }
            else if (char.IsLowSurrogate(c) || c == '\uFFFD') continue;
            else if (char.IsWhiteSpace(c)) { space = sb.Length > 0; continue; }
            else if (char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned) continue;
            // What does not fit whole ends the name, so a word is never glued to the one before.
            if (sb.Length + (space ? 1 : 0) + width > MaxLength) break;
            if (space) sb.Append(' ');
            space = false;
            sb.Append(c);
            if (width == 2) sb.Append(name[++i]);
        }
        return sb.ToString();
    }

    /// <summary>Why a name given in the settings cannot be used as it stands, or null when it can.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.Length > MaxLength) return $"must be at most {MaxLength} characters";
        var clean = Clean(name);
        // Only white space may differ: runs of it are shown as one space.
        int ci = 0;
        foreach (char c in name)
        {
            if (char.IsWhiteSpace(c)) continue;
            while (ci < clean.Length && clean[ci] == ' ') ci++;
            if (ci >= clean.Length || clean[ci] != c) return "must hold no control or formatting characters";
            ci++;
        }
        return null;
    }

}
