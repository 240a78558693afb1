namespace Frostride.Game.Net;

/// <summary>
/// Host: the vehicle each connection was last seen driving, as its rider flags and parent said
/// on the host's copy of its player. A hold is granted only for that vehicle, so nobody can
/// move a snowmobile they never drove.
/// </summary>
public sealed class DriverBook
{
    readonly Dictionary<int, string> _lastDriven = new();

    /// <summary>The world's book (made on first use).</summary>
    public static DriverBook Of(World world)
    {
        var b = world.GetService<DriverBook>();
        if (b == null) { b = new DriverBook(); world.SetService(b); }
        return b;
    }

    /// <summary>Connection <paramref name="connection"/> drives the vehicle its riders name <paramref name="vehicle"/>.</summary>
    public void SawDriving(int connection, string vehicle)
    {
        if (vehicle.Length > 0) _lastDriven[connection] = vehicle;
    }

    /// <summary>The vehicle name the connection last drove, or null.</summary>
    public string? LastDriven(int connection) => _lastDriven.GetValueOrDefault(connection);
}
