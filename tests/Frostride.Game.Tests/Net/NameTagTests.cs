using System.Numerics;
using System.Text.Json.Nodes;
using Frostride.Game.Bots;
using Frostride.Game.Core;
using Frostride.Game.Flow;
using Frostride.Game.Net;
using Frostride.Game.Protocol;
using Frostride.Game.UI;

namespace Frostride.Game.Tests.Net;

/// <summary>Who is who: the names players and bots are shown by, on every computer, and the tags over their heads.</summary>
public class NameTagTests
{
    /// <summary>A computer speaking <paramref name="language"/>, its player named <paramref name="name"/> or, with a number, a bot.</summary>
    static Action<World> Speaking(string language, string name = "", int bot = 0) => w =>
    {
        GameLanguage.Set(w, language);
        w.SetService(new GameConfig { Player = { Name = name } });
        if (bot > 0) { w.SetService(new Bot(w, bot)); w.SetService(new BotIdentity(bot)); }
        w.Run(() => w.CreateObject(TextManager.ObjectName).AddComponent<TextManager>(t => t.LanguageFilesPo = TextAsset.LoadCatalogues()));
    };

    static PlayerName NameOn(Computer on, Computer whose) => on.PlayerOf(whose.Local!.ConnectionId)!.GetComponent<PlayerName>()!;
    static NameTag TagOn(Computer on, Computer whose) => on.PlayerOf(whose.Local!.ConnectionId)!.GetComponentInChildren<NameTag>(true)!;

    static Dictionary<int, string> ReportedNames(Computer c)
    {
        var names = new Dictionary<int, string>();
        c.World.Run(() =>
        {
            foreach (var p in WorldReport.Build(c.World)["remotePlayers"]!.AsArray())
                names[(int)p!["connection"]!] = (string)p["name"]!;
        });
        return names;
    }

    [Fact]
    public void Every_computer_shows_every_name_in_its_own_language_and_reports_it()
    {
        using var f = new PlayersFixture();
        var host = f.Join(1, "host", configure: Speaking("English", "Anna"));
        var bot = f.Join(2, "a", configure: Speaking("Swedish", bot: 2));
        // Joins last: gets the others' names with their objects, not as changes.
        var b = f.Join(1, "b", configure: Speaking("German"));
        f.SettleAll();
        f.Step(1);

        int bNumber = b.Local!.ConnectionId + 1;
        var expected = new (Computer on, Computer whose, string shown)[]
        {
            (host, bot, "Bot 2"), (host, b, $"Player {bNumber}"),
            (bot, host, "Anna"), (bot, b, $"Spelare {bNumber}"),
            (b, host, "Anna"), (b, bot, "Roboter 2"),
        };
        foreach (var (on, whose, shown) in expected)
        {
            Assert.Equal(shown, NameOn(on, whose).Shown);
            Assert.Equal(shown, ReportedNames(on)[whose.Local!.ConnectionId]);
        }

        // A bot's own report says who it is, as its own computer says it.
        JsonNode local = null!;
        bot.World.Run(() => local = WorldReport.Build(bot.World)["localPlayer"]!);
        Assert.Equal("Robot 2", (string)local["name"]!);
        Assert.Equal(2, (int)local["bot"]!);
        Assert.All(f.Computers, c => Assert.Equal(0, NetChecks.Of(c.World).Rejected));
    }

    [Fact]
    public void A_bad_name_is_cleaned_or_refused_on_the_host_and_counted()
    {
        using var f = PlayersFixture.Started(1, 2);
        var host = f.HostComputer;
        var a = f.Computers[1];
        var own = a.Local!.GetComponent<PlayerName>()!;
        string fallback = $"Player {a.Local.ConnectionId + 1}";
        string cut = new('x', PlayerName.MaxLength);
        var cases = new (string sent, string shown, string? counted)[]
        {
            ("Anna", "Anna", null),
            ("An\u0000na\u0007", "Anna", "player name (cleaned)"),
            ("\u202Eexe.gnp", "exe.gnp", "player name (cleaned)"),  // would turn the text round
            ("two\nlines", "two lines", "player name (cleaned)"),
            (new string('x', 40), cut, "player name (cleaned)"),
            (new string('y', PlayerName.MaxSentLength + 1), cut, "player name"),  // refused: the last name stays
            ("   ", fallback, "player name (cleaned)"),
        };
        foreach (var (sent, shown, counted) in cases)
        {
            long before = counted == null ? 0 : host.World.GetService<NetChecks>()?.ByKind.GetValueOrDefault(counted) ?? 0;
            a.World.Run(() => own.SetName(sent));
            f.Step(0.3f);
            Assert.Equal(shown, NameOn(host, a).Shown);
            Assert.Equal(shown, own.Shown);
            if (counted != null) Assert.Equal(before + 1, NetChecks.Of(host.World).ByKind[counted]);
        }
        Assert.Equal(0, NetChecks.Of(a.World).Rejected);

        foreach (int number in new[] { -1, PlayerName.MaxBotNumber + 1 })
        {
            a.World.Run(() => own.SetBotNumber(number));
            f.Step(0.3f);
            Assert.Equal(0, NameOn(host, a).BotNumber);
        }
        Assert.Equal(2, NetChecks.Of(host.World).ByKind["bot number"]);
    }

    [Fact]
    public void What_a_host_forges_is_cleaned_again_where_it_is_shown()
    {
        using var f = PlayersFixture.Started(1, 2);
        var host = f.HostComputer;
        var a = f.Computers[1];
        // A host that writes its own name straight into the state, past every check.
        host.World.Run(() =>
        {
            var mine = host.Local!.GetComponent<PlayerName>()!;
            mine.SentName = "Ho\u0001st\u2028" + new string('!', 40);
            mine.BotNumber = 5000;
        });
        f.Step(0.5f);
        var seen = NameOn(a, host);
        Assert.Equal("Host " + new string('!', PlayerName.MaxLength - 5), seen.Shown);
        Assert.Equal(0, seen.Bot);
        var counts = NetChecks.Of(a.World).ByKind;
        Assert.Equal(1, counts["player name (cleaned)"]);
        Assert.Equal(1, counts["bot number"]);
        // Asked again every frame, counted once.
        for (int i = 0; i < 3; i++) _ = seen.Shown;
        Assert.Equal(1, counts["player name (cleaned)"]);
    }

    [Theory]
    [InlineData("Anna", "Anna")]
    [InlineData("  Anna \t Berg  ", "Anna Berg")]
    [InlineData("Åsa Öberg-Müller", "Åsa Öberg-Müller")]
    [InlineData("a\u200Bb\u00ADc\uE000d\uFFFDe", "abcde")]   // zero-width space, soft hyphen, private use, replacement
    [InlineData("lone\uD800half", "lonehalf")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaa\U0001F600", "aaaaaaaaaaaaaaaaaaaaaaa")]  // the pair does not fit whole and is not cut
    [InlineData("aaaaaaaaaaaaaaaaaaaaaa\U0001F600", "aaaaaaaaaaaaaaaaaaaaaa\U0001F600")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaa bcd", "aaaaaaaaaaaaaaaaaaaaaaa")]  // no space left dangling at the end
    public void A_name_is_cleaned_to_what_can_be_shown(string name, string clean)
    {
        Assert.Equal(clean, PlayerName.Clean(name));
        Assert.True(PlayerName.Clean(name).Length <= PlayerName.MaxLength);
    }

    [Theory]
    [InlineData(0, 0, 1, false, 0, 0)]      // in the face: a co-rider behind its driver
    [InlineData(0, 0, 2.25f, true, 1, 0.5f)] // fading in
    [InlineData(0, 0, 5, true, 1, 1)]       // near: its own size
    [InlineData(0, 0, 20, true, 2, 1)]      // grows with the distance
    [InlineData(0, 0, 40, true, 3, 1)]      // but not without end
    [InlineData(0, 0, 52.5f, true, 3, 0.5f)] // fading
    [InlineData(0, 0, 61, false, 0, 0)]     // beyond the range
    [InlineData(0, 0, -5, false, 0, 0)]     // behind the camera
    [InlineData(5, 0, 0, false, 0, 0)]      // level with it, to the side
    [InlineData(float.NaN, 0, 5, false, 0, 0)]
    public void A_tag_grows_and_fades_with_the_distance_and_hides_behind_the_camera_in_its_face_and_beyond_range(float x, float y, float z, bool shown, float scale, float alpha)
    {
        var camera = new Vec3(10, 2, -3);
        Assert.Equal(shown, NameTag.Appearance(camera, Vec3.UnitZ, camera + new Vec3(x, y, z), out float s, out float a));
        if (!shown) return;
        Assert.Equal(scale, s, 3);
        Assert.Equal(alpha, a, 3);
    }

    [Fact]
    public void The_tag_stands_over_the_head_in_view_on_foot_and_on_a_vehicle_and_never_over_the_local_player()
    {
        using var f = new PlayersFixture();
        var host = f.Join(1, "host");
        var a = f.Join(2, "a", configure: Speaking("English", bot: 1));
        var b = f.Join(1, "b", configure: Speaking("English", "Ben"));
        f.SettleAll();
        f.Step(0.5f);
        var rpcA = host.PlayerOf(a.Local!.ConnectionId)!.GetComponent<RemotePlayerController>()!;
        var rpcB = host.PlayerOf(b.Local!.ConnectionId)!.GetComponent<RemotePlayerController>()!;
        // The copies are held where the test puts them.
        host.World.Run(() => { rpcA.NetworkSyncTransform!.Enabled = false; rpcB.NetworkSyncTransform!.Enabled = false; });
        var cam = rpcA.LocalCamera()!;
        var fwd = Vec3.Normalize(new Vec3(cam.Forward.X, 0, cam.Forward.Z));
        var side = Vec3.Cross(Vec3.UnitY, fwd);
        var tagA = TagOn(host, a);
        var tagB = TagOn(host, b);

        void Put(RemotePlayerController r, Vec3 at) => host.World.Run(() => r.Transform.Position = at);
        float Gap(RemotePlayerController r, NameTag t) => t.Transform.Position.Y - r.MiraChanHolder!.FindDeep("Head")!.Transform.Position.Y;

        Put(rpcA, cam.Position + fwd * 8 - side);
        Put(rpcB, cam.Position + fwd * 8 + side);
        f.Step(0.1f);
        Assert.True(tagA.Shown && tagB.Shown, "tags in view are not shown");
        Assert.Equal("Bot 1", tagA.Text);
        Assert.Equal("Ben", tagB.Text);
        Assert.Equal("Bot 1", tagA.Label!.Text);
        Assert.True(tagA.Label.IsDrawn && tagA.Plate!.IsDrawn);
        Assert.InRange(Gap(rpcA, tagA), NameTag.AboveHead, NameTag.AboveHead + NameTag.TextHeight * NameTag.PlateHeight);

        // Behind the camera, and out of range in front of it.
        Put(rpcA, cam.Position - fwd * 8);
        Put(rpcB, cam.Position + fwd * (NameTag.HiddenBeyond + 5));
        f.Step(0.1f);
        Assert.False(tagA.Shown || tagA.Label!.IsDrawn || tagA.Plate!.IsDrawn, "a tag behind the camera is drawn");
        Assert.False(tagB.Shown || tagB.Label!.IsDrawn, "a tag out of range is drawn");

        // On a vehicle in view: the driver's tag over the driver's head, the co-rider's over its own, a little higher.
        var horse = host.Hub!.Registry.Horses[3];
        host.World.Run(() =>
        {
            var body = horse.Transform.Parent!;
            body.Position = cam.Position + fwd * 9 - Vec3.UnitY;
            body.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.Atan2(side.X, side.Z));
            rpcA.MovePlayerToHorse(horse, true, false);
            rpcB.MovePlayerToHorse(horse, true, false);
        });
        f.Step(1.5f);
        Assert.True(rpcA.PlayerPrimaryOnHorse && rpcB.PlayerSecondaryOnHorse);
        Assert.True(tagA.Shown && tagB.Shown, "riders' tags are not shown");
        Assert.InRange(Gap(rpcA, tagA), NameTag.AboveHead, NameTag.AboveHead + NameTag.TextHeight * NameTag.PlateHeight);
        Assert.Equal(Gap(rpcA, tagA) + NameTag.CoRiderLift, Gap(rpcB, tagB), 2);

        // Riding across the view, frame by frame, the driver's tag stays over the head as it is drawn.
        float worst = 0;
        for (int i = 0; i < 40; i++)
        {
            host.World.Run(() => horse.Transform.Parent!.Position += side * 0.25f);
            f.StepFrame();
            Assert.True(tagA.Shown, "a moving rider's tag is not shown");
            var off = tagA.Transform.RenderPosition - rpcA.MiraChanHolder!.FindDeep("Head")!.Transform.RenderPosition;
            worst = MathF.Max(worst, new Vector2(off.X, off.Z).Length());
        }
        Assert.True(worst < 0.05f, $"a moving rider's tag stands {worst:0.00} m off its head");

        // Nobody sees a tag over their own head.
        foreach (var c in f.Computers)
            Assert.False(c.Local!.GetComponentInChildren<NameTag>(true)!.Shown, $"{c.Name} shows its own tag");
    }
}
