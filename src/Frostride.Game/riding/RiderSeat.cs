namespace Frostride.Game.Riding;

/// <summary>Where the local player sits: nowhere, in the driver's seat, or behind a driver.</summary>
public enum SeatRole { None, Driver, CoRider }

/// <summary>
/// The local player's seat, the one place that says who of this computer rides what. The
/// player box takes it at the end of a climb and leaves it when it gets off; the player
/// controller, the vehicle (through its body's <see cref="HorsePlayerController"/>) and the
/// transform channel read it.
/// </summary>
public sealed class RiderSeat
{
    readonly PlayerBoxController _box;

    internal RiderSeat(PlayerBoxController box) => _box = box;

    public SeatRole Role { get; private set; }
    /// <summary>The vehicle sat on, else null.</summary>
    public HorseController? Vehicle { get; private set; }

    public bool IsDriver => Role == SeatRole.Driver;
    public bool IsCoRider => Role == SeatRole.CoRider;
    public bool IsTaken => Role != SeatRole.None;

    /// <summary>The box sits on this vehicle in this role (a test may seat it on no vehicle).</summary>
    internal void Take(HorseController? vehicle, SeatRole role)
    {
        if (role == SeatRole.None) { Leave(); return; }
        Vehicle = vehicle != null && vehicle ? vehicle : null;
        Role = role;
        Vehicle?.HorsePlayerController?.LocalRiderSat(_box);
    }

    /// <summary>Off the seat: the vehicle stops handing its contacts to the box.</summary>
    internal void Leave()
    {
        var left = Vehicle;
        Role = SeatRole.None;
        Vehicle = null;
        if (left != null && left) left.HorsePlayerController?.LocalRiderLeft(_box);
    }
}
