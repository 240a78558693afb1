/*
 * Pins down the text that computers exchange: vectors, game messages, race states, parked vehicles
 * and single numbers. The tables feed literal strings to the parsers and check whether each is
 * taken, so together they act as the grammar of the wire. A refused string gives false rather than
 * an exception. The parked vehicles test works differently: it builds a world, lets it send its
 * text, and then lets the same world receive another one.
 */
using System.Globalization;
using Frostride.Game.Flow;
using Frostride.Game.Net;
using Frostride.Game.Places;
using Frostride.Game.Protocol;
using Frostride.Game.Riding;

namespace Frostride.Game.Tests.Protocol;

/// <summary>The text formats that travel between computers.</summary>
public class MessageTextTests
{
    /// <summary>
    /// The third row shows that exponents are part of the format: 1e-9 is written as "1E-09", and
    /// the reader has to take that back.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 3f, "1,2,3")]
    [InlineData(-0.5f, 1234.5f, 0f, "-0.5,1234.5,0")]
    [InlineData(1e-9f, 30000f, 17.36f, "1E-09,30000,17.36")]
    public void Vectors_are_written_with_a_decimal_point_whatever_the_computers_language(float x, float y, float z, string text)
    {
        // The current culture belongs to the running thread, so it is put back in the finally
        // block; otherwise a failed assertion would leave the comma culture behind for later
        // tests.
        var before = CultureInfo.CurrentCulture;
        try
        {
            // A Swedish or German computer writes "17,36"; the wire must not care.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            comma.NumberFormat.NumberGroupSeparator = " ";
            foreach (var culture in new[] { comma, CultureInfo.InvariantCulture })
            {
                CultureInfo.CurrentCulture = culture;
                Assert.Equal(text, VectorText.Format(new Vec3(x, y, z), CultureInfo.InvariantCulture));
                // TryParse is given no culture, so a reader that leaned on the current one would
                // fail here in the comma round.
                Assert.True(VectorText.TryParse(text, out var back));
                Assert.Equal(new Vec3(x, y, z), back);
            }
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// Parse and TryParse judge the same text differently. With the wrong number of parts Parse
    /// gives three zeros; with three parts only the bad one becomes 0, so "1,x,3" reads as 1, 0, 3.
    /// "1e30,0,0" is read in full by Parse, yet TryParse refuses it.
    /// </summary>
    [Theory]
    [InlineData("1,2", 0f, 0f, 0f, false)]
    [InlineData("1,2,3,4", 0f, 0f, 0f, false)]
    [InlineData("1,x,3", 1f, 0f, 3f, false)]
    [InlineData("NaN,1,1", 0f, 1f, 1f, false)]
    [InlineData("1,Infinity,1", 1f, 0f, 1f, false)]
    [InlineData("2.5e1,-1,0", 25f, -1f, 0f, true)]
    [InlineData("1e30,0,0", 1e30f, 0f, 0f, false)]
    public void A_vector_that_does_not_parse_reads_as_zeros_and_is_not_believed(string s, float x, float y, float z, bool believed)
    {
        Assert.Equal(new Vec3(x, y, z), VectorText.Parse(s, CultureInfo.InvariantCulture));
        Assert.Equal(believed, VectorText.TryParse(s, out _));
    }

    /// <summary>
    /// The text may be empty, as in "2:", but the serial, when present, must be a number.
    /// 99999999999 is refused because it does not fit in an int, and a fourth part spoils the whole
    /// message.
    /// </summary>
    [Theory]
    [InlineData("5:4", true, 5, "4")]
    [InlineData("5:4:17", true, 5, "4")]
    [InlineData("8:ct1:0", true, 8, "ct1")]
    [InlineData("2:", true, 2, "")]
    [InlineData("5:1:2:3", false, 0, "")]
    [InlineData("5", false, 0, "")]
    [InlineData("x:4", false, 0, "")]
    [InlineData("5:4:x", false, 0, "")]
    [InlineData("99999999999:4", false, 0, "")]
    public void A_game_message_is_its_number_and_text_with_an_optional_serial(string wire, bool ok, int id, string text)
    {
        Assert.Equal(ok, NetworkSyncEvents.TryParseGameMessage(wire, out var gotId, out var gotText));
        if (!ok) return;
        Assert.Equal(id, gotId);
        Assert.Equal(text, gotText);
    }

    /// <summary>
    /// The numeric rows matter because .NET's enum parsing accepts text such as "3" and "-1"; here
    /// only a name in its exact case may pass.
    /// </summary>
    [Theory]
    [InlineData("norace", true)]
    [InlineData("ct5", true)]
    [InlineData("raceisover", true)]
    [InlineData("3", false)]
    [InlineData("-1", false)]
    [InlineData("CT1", false)]
    [InlineData("", false)]
    public void A_race_state_is_known_by_its_exact_name(string name, bool known) =>
        Assert.Equal(known, GameMessageRouter.TryRaceState(name, out _));

    [Fact]
    public void The_parked_vehicles_text_starts_with_a_separator_when_the_first_vehicle_is_ridden()
    {
        using var w = new WorldFixture().CheckIn();
        var hub = w.Hub;
        var sent = new List<string>();
        w.World.Run(() =>
        {
            // Every vehicle except number 2 gets a driver, so only number 2 counts as parked and
            // belongs in the text.
            hub.Registry.Horses[0].GetComponent<HorseController>()!.SetDriverAboard(true);
            for (int i = 1; i < hub.Registry.Horses.Count; i++) hub.Registry.Horses[i].GetComponent<HorseController>()!.SetDriverAboard(i != 2);
            hub.Vehicles.Send();
        });
        var text = hub.Roster.LocalEvents!.SnowMobilePositions;
        Assert.StartsWith(":2;", text);
        // Splitting at the leading separator gives an empty part and then one entry, so empty
        // parts are left out of the count.
        Assert.Single(text.Split(':'), p => p.Length > 0);
        var body = hub.Registry.Horses[2].Transform.Parent!;
        Assert.Equal($":2;{VectorText.Format(body.Position, CultureInfo.InvariantCulture)};{VectorText.Format(body.EulerAngles, CultureInfo.InvariantCulture)}", text);

        // Another computer places vehicle 2 and leaves the ridden ones alone.
        w.World.Run(() =>
        {
            hub.Registry.Horses[0].GetComponent<HorseController>()!.SetDriverAboard(true);
            var zero = hub.Registry.Horses[0].Transform.Parent!.Position;
            // Entry 0 tries to move a ridden vehicle and must have no effect, while entry 2 in the
            // same text must still be carried out.
            hub.Vehicles.Receive("0;1,2,3;0,0,0:2;4,5,6;0,90,0");
            Assert.Equal(zero, hub.Registry.Horses[0].Transform.Parent!.Position);
            Assert.Equal(new Vec3(4, 5, 6), hub.Registry.Horses[2].Transform.Parent!.Position);
            Assert.Equal(90, hub.Registry.Horses[2].Transform.Parent!.EulerAngles.Y, 3);
        });
    }

    /// <summary>
    /// The last row is a digit in Unicode but not in ASCII, so a check built on char.IsDigit would
    /// let it in. Leading zeros are accepted.
    /// </summary>
    [Theory]
    [InlineData("5", true)]
    [InlineData("-1", true)]
    [InlineData("0042", true)]
    [InlineData("+5", false)]
    [InlineData(" 5", false)]
    [InlineData("5 ", false)]
    [InlineData("0x1F", false)]
    [InlineData("5.0", false)]
    [InlineData("-", false)]
    [InlineData("", false)]
    [InlineData("٥", false)]
    public void A_whole_number_on_the_wire_is_a_minus_and_digits_and_nothing_else(string s, bool taken) =>
        Assert.Equal(taken, NetChecks.TryInt(s, out _));

    /// <summary>
    /// A plus sign is allowed in the exponent but not in front, and a point needs digits on both
    /// sides. "1e39" has the right form but exceeds the largest float, about 3.4e38, so it is
    /// refused while "1E+38" passes.
    /// </summary>
    [Theory]
    [InlineData("17.36", true)]
    [InlineData("-0.5", true)]
    [InlineData("1E-09", true)]
    [InlineData("2.5e1", true)]
    [InlineData("1E+38", true)]
    [InlineData("+17.5", false)]
    [InlineData(" 17.5", false)]
    [InlineData("17.5 ", false)]
    [InlineData("17,5", false)]
    [InlineData(".5", false)]
    [InlineData("5.", false)]
    [InlineData("0x1p3", false)]
    [InlineData("1e", false)]
    [InlineData("Infinity", false)]
    [InlineData("1e39", false)]
    public void A_number_on_the_wire_has_one_grammar_in_every_culture(string s, bool taken) =>
        Assert.Equal(taken, NetChecks.TryFloat(s, out _));

    /// <summary>
    /// The two sizes live in separate classes, so this fails when the ground grows and the bound
    /// does not follow.
    /// </summary>
    [Fact]
    public void The_valley_that_holds_are_kept_in_covers_the_whole_ground() =>
        Assert.True(NetChecks.ValleyHalfWidth >= Frostride.Game.Scenes.WorldTerrain.Half);
}
