namespace Frostride.Game.Riding;

/// <summary>
/// The volumes an object with several colliders is inside, each counted once: a volume is
/// entered when the first of the object's colliders touches it and left when the last lets go.
/// </summary>
public sealed class TriggerContacts
{
    readonly Dictionary<Collider, int> _touching = new();

    public int Count => _touching.Count;

    public bool Contains(Collider c) => _touching.ContainsKey(c);

    /// <summary>One more of our colliders touches the volume; true when it is the first.</summary>
    public bool Enter(Collider other)
    {
        _touching.TryGetValue(other, out int n);
        _touching[other] = n + 1;
        return n == 0;
    }

    /// <summary>One of our colliders let go; true when none touches the volume any more.</summary>
    public bool Exit(Collider other)
    {
        if (!_touching.TryGetValue(other, out int n)) return false;
        if (n > 1) { _touching[other] = n - 1; return false; }
        _touching.Remove(other);
        return true;
    }

    public IEnumerable<Collider> Volumes => _touching.Keys;

    public void Clear() => _touching.Clear();
}
