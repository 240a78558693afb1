using Frostride.Game.Scenes;

namespace Frostride.Game.Tests.Scenes;

/// <summary>
/// Every board's text reads the right way from where its readers stand, stands on their side
/// of the board, and fits the board's face: the text's own geometry in world space, as the
/// renderer draws it, against the place of its reader.
/// </summary>
public class WorldTextTests : IClassFixture<WorldSceneTests.Loaded>
{
    readonly WorldFixture _f;
    public WorldTextTests(WorldSceneTests.Loaded loaded) => _f = loaded.F;

    static readonly Vec3 ArenaSeat = Ground(WorldLayout.Arena.Center);
    // Riders come in through the west gate and cross the course pads heading east.
    static readonly Vec3 ArenaGate = Ground(WorldLayout.Arena.Center - new Vector2(WorldLayout.Arena.Size.X / 2 + 4, 12));
    static readonly Vec3 HomeSpawn = Ground(WorldLayout.SpawnPoint);
    static readonly Vec3 RaceStart = Ground(WorldLayout.RaceStartArea.Center);

    static Vec3 Ground(Vector2 p) => WorldTerrain.OnGround(p.X, p.Y, 1.7f);

    /// <summary>Text, the longest it shows (null: as built), its board's face (or none), and where its reader stands.</summary>
    public static TheoryData<string, string?, string?, string> Boards => new()
    {
        { "ScoreBoardHead", "*** Wrong waY ***", "Face", nameof(ArenaSeat) },
        { "ScoreBoardTime", "123.45", "Face", nameof(ArenaSeat) },
        { "ScoreBoardFaults", "24", "Face", nameof(ArenaSeat) },
        { "ScoreBoardLabelTime", null, "Face", nameof(ArenaSeat) },
        { "ScoreBoardLabelFaults", null, "Face", nameof(ArenaSeat) },
        { "CourseSelectSign1", null, null, nameof(ArenaGate) },
        { "CourseSelectSign2", null, null, nameof(ArenaGate) },
        { "PlayerPointsText", "You have: 1250p", "Panel", nameof(HomeSpawn) },
    };

    static Vec3 Reader(string name) => name switch
    {
        nameof(ArenaSeat) => ArenaSeat,
        nameof(ArenaGate) => ArenaGate,
        nameof(HomeSpawn) => HomeSpawn,
        _ => RaceStart,
    };

    Text3D TextNamed(string name) => _f.World.Find(name, includeInactive: true)?.GetComponent<Text3D>() ?? throw new Xunit.Sdk.XunitException($"no text {name}");

    [Theory]
    [MemberData(nameof(Boards))]
    public void A_board_text_reads_the_right_way_from_its_readers_side(string textName, string? longest, string? faceName, string readerName)
    {
        var text = TextNamed(textName);
        var reader = Reader(readerName);
        var layout = text.LayoutToWorld(Quat.Identity);
        Assert.False(text.Billboard);
        Assert.True(text.IsReadableFrom(reader), $"{textName} turns its back to its readers at {reader}");

        // Its line runs to the reader's right: the layout's x against the reader's right hand (+Y up, left-handed).
        var toText = Vector3.Normalize(text.Transform.Position - reader);
        var readersRight = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, toText));
        var along = Vector3.TransformNormal(Vector3.UnitX, layout);
        Assert.True(Vector3.Dot(along, readersRight) > 0.3f, $"{textName} reads backwards from {reader}");

        if (faceName == null) return;
        var board = text.Transform.Parent!.SceneObject;
        var face = board.Transform.Find(faceName)!.SceneObject.GetComponent<MeshRenderer>()!;
        var fb = face.WorldBounds;
        // In front of the face, on the reader's side.
        var side = Text3D.ReadableSide(layout);
        Assert.True(Vector3.Dot(text.Transform.Position - fb.Center, side) > 0, $"{textName} is behind its board");
        // Within the face, with the longest line it shows.
        string built = text.Text;
        if (longest != null) text.Text = longest;
        var tb = text.WorldBounds;
        text.Text = built;
        const float margin = 0.05f;
        Assert.True(tb.Min.Y >= fb.Min.Y - margin && tb.Max.Y <= fb.Max.Y + margin, $"{textName} spans {tb.Min.Y:0.00}..{tb.Max.Y:0.00} m high, the face {fb.Min.Y:0.00}..{fb.Max.Y:0.00}");
        var across = Vector3.Normalize(along);
        float Across(Vec3 p) => Vector3.Dot(p, across);
        float t0 = MathF.Min(Across(tb.Min), Across(tb.Max)), t1 = MathF.Max(Across(tb.Min), Across(tb.Max));
        float f0 = MathF.Min(Across(fb.Min), Across(fb.Max)), f1 = MathF.Max(Across(fb.Min), Across(fb.Max));
        Assert.True(t0 >= f0 - margin && t1 <= f1 + margin, $"{textName} spans {t0:0.00}..{t1:0.00} m across, the face {f0:0.00}..{f1:0.00}");
    }

    [Fact]
    public void The_race_menu_faces_the_start_area_from_the_front_of_its_board()
    {
        var canvas = _f.World.Find("RaceVRMenuCanvas", includeInactive: true)!;
        var board = _f.World.Find("RaceVRMenu", includeInactive: true)!;
        // A canvas draws (u, −v) in its plane: its readable side is found as a text's is.
        var side = Text3D.ReadableSide(canvas.Transform.LocalToWorld);
        Assert.True(Vector3.Dot(RaceStart - canvas.Transform.Position, side) > 0, "the menu turns its back to the start area");
        Assert.True(Vector3.Dot(canvas.Transform.Position - board.Transform.Position, side) > 0, "the menu is behind its board");
    }

    [Fact]
    public void Every_standing_text_in_the_world_has_its_readers_checked()
    {
        var standing = _f.World.FindObjectsOfType<Text3D>(includeInactive: true)
            .Where(t => !t.Billboard && t.SceneObject.Name != "Sign").Select(t => t.SceneObject.Name).Distinct().Order();
        var checkedNames = Boards.Select(row => (string)row[0]).Order();
        Assert.Equal(checkedNames, standing);
    }
}
