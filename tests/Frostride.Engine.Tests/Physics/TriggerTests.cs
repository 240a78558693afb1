/*
 * Drives small scenes through the physics fixture and checks which trigger and collision callbacks
 * reach which object, how often and with what data. Journal components turn callbacks into short
 * strings in one list per test, so a test builds its objects, attaches journals, steps the world
 * and compares the list with what it expects. Trigger tests mostly read the list through a helper
 * that also empties it, so each comparison covers just the steps since the previous one. Collision
 * tests compare the raw list, and one also inspects the stored collision data for contact point,
 * normal and relative velocity.
 */
namespace Frostride.Engine.Tests.Physics;

/// <summary>Writes every contact callback of its object into a shared journal.</summary>
internal sealed class ContactJournal : Behaviour
{
    /// <summary>
    /// Has no usable default: whoever adds the component must set it in the AddComponent callback,
    /// before a contact can arrive. Journals given the same list interleave their lines in the
    /// order the callbacks ran.
    /// </summary>
    public List<string> Lines = null!;
    public List<Collision> Collisions = new();

    /// <summary>
    /// The receiver comes first, then the sign, then the other side: "zone+ball" means zone was
    /// told that ball entered. Object names must not contain + or -, because the trigger filter
    /// looks for those characters anywhere in the line.
    /// </summary>
    protected internal override void OnTriggerEnter(Collider other) => Lines.Add($"{Name}+{other.Name}");
    protected internal override void OnTriggerExit(Collider other) => Lines.Add($"{Name}-{other.Name}");
    protected internal override void OnCollisionEnter(Collision collision)
    {
        Lines.Add($"{Name}*{collision.SceneObject.Name}");
        Collisions.Add(collision);
    }
}

public class TriggerTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the log starts empty every
    /// time.
    /// </summary>
    readonly List<string> _log = new();

    ContactJournal Journal(SceneObject o) => o.AddComponent<ContactJournal>(j => j.Lines = _log);

    /// <summary>Trigger lines since the last call, sorted: the two sides of one pair hear in no set order.</summary>
    string[] TriggerLines()
    {
        // Collision lines, marked with *, are left out, so bodies may rest on ground without
        // disturbing a trigger test. ToArray must run before the Clear below, since the query is
        // lazy and would otherwise read an emptied list.
        var lines = _log.Where(l => l.Contains('+') || l.Contains('-')).OrderBy(l => l, StringComparer.Ordinal).ToArray();
        _log.Clear();
        return lines;
    }

    /// <summary>
    /// Uses the same ordinal order as TriggerLines, so expected lines can be written in any order.
    /// </summary>
    static string[] Sorted(params string[] lines) => lines.OrderBy(l => l, StringComparer.Ordinal).ToArray();

    [Fact]
    public void BodyFallingThroughATriggerEntersOnceAndLeavesOnce()
    {
        using var f = new PhysicsFixture();
        var zone = f.Object("zone", new Vector3(0, 0, 0));
        zone.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(4, 2, 4); });
        Journal(zone);
        var ball = f.Object("ball", new Vector3(0, 3, 0));
        ball.AddComponent<SphereCollider>(s => s.Radius = 0.3f);
        f.Body(ball);
        Journal(ball);
        // The ball's underside starts at 2.7 and the zone's top is at 1; falling 1.7 m takes about
        // 0.59 s, so the ball has only just entered when this ends.
        f.Seconds(0.6f);
        Assert.Equal(Sorted("zone+ball", "ball+zone"), TriggerLines());
        f.Seconds(1.4f);
        Assert.Equal(Sorted("zone-ball", "ball-zone"), TriggerLines());
    }

    [Fact]
    public void StaticTriggerAndStaticColliderNeverReport()
    {
        using var f = new PhysicsFixture();
        var zone = f.Object("zone", Vector3.Zero);
        zone.AddComponent<BoxCollider>(b => b.IsTrigger = true);
        Journal(zone);
        var wall = f.Object("wall", Vector3.Zero);
        wall.AddComponent<BoxCollider>();
        Journal(wall);
        f.Seconds(0.5f);
        Assert.Empty(_log);
    }

    /// <summary>
    /// An object that is deactivated or destroyed does not hear its own exit, so just the other
    /// side's line is expected. Disabling a collider, moving away or changing layer leaves both
    /// objects active, and both report.
    /// </summary>
    [Theory]
    [InlineData("moveAway", "zone-player,player-zone")]
    [InlineData("disablePlayerCollider", "zone-player,player-zone")]
    [InlineData("deactivatePlayer", "zone-player")]
    [InlineData("destroyPlayer", "zone-player")]
    [InlineData("disableTrigger", "player-zone,zone-player")]
    [InlineData("deactivateTrigger", "player-zone")]
    [InlineData("moveTriggerToBg", "player-zone,zone-player")]
    public void ExitIsReportedHoweverThePairComesApart(string how, string expectedExits)
    {
        using var f = new PhysicsFixture();
        f.GroundBox(0);
        var zone = f.Object("zone", new Vector3(0, 1, 0));
        var trigger = zone.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(3, 2, 3); });
        Journal(zone);
        var player = f.Object("player", new Vector3(0, 1, 0));
        var capsule = player.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; });
        var rb = f.Body(player);
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        Journal(player);
        f.Seconds(1);
        // Besides checking the entry, this call empties the log, so the final comparison sees
        // nothing but exits.
        Assert.Equal(Sorted("zone+player", "player+zone"), TriggerLines());

        switch (how)
        {
            case "moveAway": player.Transform.Position = new Vector3(10, 1, 0); break;
            case "disablePlayerCollider": capsule.Enabled = false; break;
            case "deactivatePlayer": player.SetActive(false); break;
            case "destroyPlayer": f.World.Destroy(player); break;
            case "disableTrigger": trigger.Enabled = false; break;
            case "deactivateTrigger": zone.SetActive(false); break;
            case "moveTriggerToBg": zone.Layer = f.TouchNothing(); break;
        }
        f.Seconds(0.5f);
        Assert.Equal(Sorted(expectedExits.Split(',')), TriggerLines());
    }

    [Fact]
    public void ReenablingInsideEntersAgainButNeverTwiceInARow()
    {
        using var f = new PhysicsFixture();
        var zone = f.Object("zone", Vector3.Zero);
        var trigger = zone.AddComponent<SphereCollider>(s => { s.IsTrigger = true; s.Radius = 2; });
        Journal(zone);
        var box = f.Object("box", Vector3.Zero);
        box.AddComponent<BoxCollider>();
        var rb = f.Body(box);
        // Being kinematic, the box stays at the centre of the trigger, so toggling the trigger is
        // the one thing that can end or restart the overlap.
        rb.IsKinematic = true;
        for (int i = 0; i < 3; i++)
        {
            f.Seconds(0.2f);
            trigger.Enabled = false;
            // The world must step while the trigger is off; the exit is expected in these steps,
            // before the next enter.
            f.Steps(2);
            trigger.Enabled = true;
        }
        f.Seconds(0.2f);
        // Compared unsorted, because the alternation is the point. Three rounds give three enter
        // and exit pairs, and the last enabling adds a seventh line.
        Assert.Equal(new[] { "zone+box", "zone-box", "zone+box", "zone-box", "zone+box", "zone-box", "zone+box" }, _log);
    }

    [Fact]
    public void ChildColliderEventsReachTheRigidBodysObjectToo()
    {
        using var f = new PhysicsFixture();
        var gate = f.Object("gate", new Vector3(0, 0, 5));
        gate.Tag = "FinishLine";
        gate.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(6, 4, 0.5f); });
        Journal(gate);

        // The vehicle has a body but no collider of its own, so whatever it hears must come
        // through the bumper below it.
        var vehicle = f.Object("vehicle", Vector3.Zero);
        var rb = f.Body(vehicle);
        rb.UseGravity = false;
        Journal(vehicle);
        var bumper = f.Object("bumper", new Vector3(0, 0, 1), vehicle);
        bumper.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 0.5f, 0.5f));
        Journal(bumper);

        // The bumper's front starts at z 1.25 and the gate begins at 4.75, so at 5 m/s they meet
        // after 0.7 s. The bumper's rear clears the gate at about 0.9 s, so the check at 0.8 s
        // falls inside the overlap.
        rb.Velocity = new Vector3(0, 0, 5);
        f.Seconds(0.8f);
        Assert.Equal(Sorted("gate+bumper", "bumper+gate", "vehicle+gate"), TriggerLines());
        Collider seen = null!;
        // Added after the entry was checked, in time for the exit. It shows that the vehicle is
        // handed the gate's collider, whose tag reads as that of its object.
        vehicle.AddComponent<TagProbe>(p => p.Seen = c => seen = c);
        f.Seconds(1);
        Assert.Equal("FinishLine", seen.Tag);
        Assert.Equal(Sorted("gate-bumper", "bumper-gate", "vehicle-gate"), TriggerLines());
    }

    sealed class TagProbe : Behaviour
    {
        public Action<Collider> Seen = null!;
        protected internal override void OnTriggerExit(Collider other) => Seen(other);
    }

    [Fact]
    public void KinematicTriggerOnAVehicleSensesAWalkingBody()
    {
        using var f = new PhysicsFixture();
        f.GroundBox(0);
        var horse = f.Object("horse", new Vector3(0, 1, 0));
        f.Body(horse).IsKinematic = true;
        var mount = f.Object("EnterHorseTrigger", Vector3.Zero, horse);
        mount.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(3, 2, 3); });
        var player = f.Object("player", new Vector3(5, 1, 0));
        player.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; });
        var rb = f.Body(player);
        rb.Constraints = (RigidbodyConstraints)112;
        Journal(player);
        Journal(horse);
        f.Seconds(0.5f);
        // Sideways speed is set anew before each step so that friction cannot slow the walk, while
        // the vertical speed is kept for gravity. At 0.02 s a step, 100 steps cover about 4 m,
        // from x 5 to x 1, past the trigger's edge at 1.5.
        for (int i = 0; i < 100; i++) { rb.Velocity = new Vector3(-2, rb.Velocity.Y, 0); f.Steps(1); }
        Assert.Contains("player+EnterHorseTrigger", _log);
        // The trigger sits on a child, yet the horse hears too because it carries the body; the
        // player is told the child's name instead.
        Assert.Contains("horse+player", _log);
    }

    [Fact]
    public void CollisionEnterTellsTheOtherColliderContactPointNormalAndRelativeVelocity()
    {
        using var f = new PhysicsFixture();
        var ground = f.GroundBox(0);
        var groundJournal = Journal(ground.SceneObject);
        var ball = f.Object("ball", new Vector3(1, 1.8f, 2));
        ball.AddComponent<SphereCollider>(s => s.Radius = 0.5f);
        f.Body(ball);
        var ballJournal = Journal(ball);
        f.Seconds(2);
        Assert.Equal(new[] { "ground*ball", "ball*ground" }.OrderBy(x => x), _log.OrderBy(x => x));

        var c = Assert.Single(ballJournal.Collisions);
        Assert.Same(ground, c.Collider);
        Assert.Null(c.Rigidbody);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 2), c.ContactPoint) < 0.05f, $"contact {c.ContactPoint}");
        // The normal points towards the object that receives the callback: up for the ball, and
        // down for the ground in the mirrored check below.
        Assert.True(Vector3.Distance(Vector3.UnitY, c.Normal) < 1e-3f);
        // Fell 1.3 m: about 5 m/s, the ground moving up relative to the ball.
        Assert.InRange(c.RelativeVelocity.Y, 4.5f, 5.5f);

        var g = Assert.Single(groundJournal.Collisions);
        Assert.Equal("ball", g.SceneObject.Name);
        Assert.True(Vector3.Distance(-Vector3.UnitY, g.Normal) < 1e-3f);
        Assert.InRange(g.RelativeVelocity.Y, -5.5f, -4.5f);
    }

    [Fact]
    public void CollisionWithAKinematicBodyIsReportedToBoth()
    {
        using var f = new PhysicsFixture();
        f.Physics.Gravity = Vector3.Zero;
        var remote = f.Object("RemotePlayer", new Vector3(0, 0, 3));
        remote.AddComponent<CapsuleCollider>();
        f.Body(remote).IsKinematic = true;
        Journal(remote);
        var me = f.Object("me", Vector3.Zero);
        me.AddComponent<CapsuleCollider>();
        var rb = f.Body(me);
        Journal(me);
        rb.Velocity = new Vector3(0, 0, 4);
        f.Seconds(1);
        Assert.Equal(new[] { "RemotePlayer*me", "me*RemotePlayer" }, _log.OrderBy(x => x));
        // Unhindered, 4 m/s for 1 s would carry it to z 4, so this shows that the kinematic body
        // at z 3 also blocked it.
        Assert.True(me.Transform.Position.Z < 2.05f);
    }

    [Fact]
    public void ExceptionInACallbackIsLoggedAndOthersStillRun()
    {
        using var f = new PhysicsFixture();
        var zone = f.Object("zone", Vector3.Zero);
        zone.AddComponent<SphereCollider>(s => { s.IsTrigger = true; s.Radius = 2; });
        // Sits on the same object as the journal, so one enter event must reach both even though
        // this one throws.
        zone.AddComponent<Thrower>();
        Journal(zone);
        var box = f.Object("box", Vector3.Zero);
        box.AddComponent<BoxCollider>();
        f.Body(box).IsKinematic = true;
        f.Steps(2);
        Assert.Equal(new[] { "zone+box" }, _log);
        Assert.True(f.Host.Log.Contains("Thrower.OnTriggerEnter on 'zone' failed"));
    }

    sealed class Thrower : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}

public class CollisionEnterTests
{
    [Fact]
    public void BodyWokenWhileRestingDoesNotCollideAgainWithWhatItLiesOn()
    {
        var log = new List<string>();
        using var f = new PhysicsFixture();
        f.GroundBox(0);
        var crate = f.Object("crate", new Vector3(0, 0.6f, 0));
        crate.AddComponent<BoxCollider>();
        var rb = f.Body(crate);
        crate.AddComponent<ContactJournal>(j => j.Lines = log);
        f.Seconds(2);
        // The crate has to be asleep here, or the force below would not test waking.
        Assert.True(rb.IsSleeping());
        Assert.Equal(new[] { "crate*ground" }, log);
        rb.AddForce(new Vector3(50, 0, 0));
        f.Seconds(1);
        Assert.Equal(new[] { "crate*ground" }, log);
        // Lifted off and dropped again: a new contact.
        rb.Velocity = new Vector3(0, 4, 0);
        // Leaving at 4 m/s, the crate is back down after about 2 · 4 / 9.81 = 0.8 s, well within
        // this wait.
        f.Seconds(2);
        Assert.Equal(new[] { "crate*ground", "crate*ground" }, log);
    }
}
