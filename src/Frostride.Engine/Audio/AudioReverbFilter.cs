/*
 * Maps each reverb preset to its numeric settings and ties a filter component to the audio sources
 * on the same object. The link lives in each source's Reverb field and either side can make it:
 * the filter's EngineAwake fills empty fields, and a source's EngineAwake looks the filter up. The
 * filter's EngineDestroy undoes it. Enabling and disabling leave the link alone, because
 * ActivePreset is worked out at each read and falls to Off, whose wet level is 0.
 */
namespace Frostride.Engine;

/// <summary>The standard room and landscape reverbs. Off passes the sound dry.</summary>
public enum AudioReverbPreset
{
    Off, Generic, PaddedCell, Room, Bathroom, LivingRoom, StoneRoom, Auditorium, ConcertHall,
    Cave, Arena, Hangar, CarpetedHallway, Hallway, StoneCorridor, Alley, Forest, City,
    Mountains, Quarry, Plain, ParkingLot, SewerPipe, Underwater, Drugged, Dizzy, Psychotic,
}

/// <summary>How a preset sounds: decay time, high-frequency damping, wet level, pre-delay.</summary>
public readonly record struct ReverbSettings(float DecaySeconds, float Damping, float Wet, float PreDelayMs, float Dry = 1f)
{
    /// <summary>
    /// Undefined enum values reach the last arm and get the same settings as Off: no wet signal,
    /// with Dry at its default of 1. Underwater is the one preset that passes its own Dry, 0.5.
    /// </summary>
    public static ReverbSettings For(AudioReverbPreset preset) => preset switch
    {
        AudioReverbPreset.Off => new(0f, 0f, 0f, 0f),
        AudioReverbPreset.Generic => new(1.49f, 0.45f, 0.30f, 7f),
        AudioReverbPreset.PaddedCell => new(0.17f, 0.85f, 0.25f, 1f),
        AudioReverbPreset.Room => new(0.40f, 0.55f, 0.28f, 2f),
        AudioReverbPreset.Bathroom => new(1.49f, 0.20f, 0.55f, 7f),
        AudioReverbPreset.LivingRoom => new(0.50f, 0.75f, 0.22f, 3f),
        AudioReverbPreset.StoneRoom => new(2.31f, 0.35f, 0.40f, 12f),
        AudioReverbPreset.Auditorium => new(4.32f, 0.45f, 0.40f, 20f),
        AudioReverbPreset.ConcertHall => new(3.92f, 0.40f, 0.40f, 20f),
        AudioReverbPreset.Cave => new(2.91f, 0.15f, 0.55f, 15f),
        AudioReverbPreset.Arena => new(7.24f, 0.40f, 0.45f, 20f),
        AudioReverbPreset.Hangar => new(10.05f, 0.35f, 0.45f, 20f),
        AudioReverbPreset.CarpetedHallway => new(0.30f, 0.90f, 0.25f, 2f),
        AudioReverbPreset.Hallway => new(1.49f, 0.45f, 0.35f, 7f),
        AudioReverbPreset.StoneCorridor => new(2.70f, 0.30f, 0.40f, 13f),
        AudioReverbPreset.Alley => new(1.49f, 0.40f, 0.30f, 7f),
        AudioReverbPreset.Forest => new(1.49f, 0.80f, 0.18f, 40f),
        AudioReverbPreset.City => new(1.49f, 0.60f, 0.18f, 11f),
        AudioReverbPreset.Mountains => new(1.49f, 0.70f, 0.20f, 100f),
        AudioReverbPreset.Quarry => new(1.49f, 0.30f, 0.35f, 60f),
        AudioReverbPreset.Plain => new(1.49f, 0.80f, 0.12f, 100f),
        AudioReverbPreset.ParkingLot => new(1.65f, 0.35f, 0.30f, 8f),
        AudioReverbPreset.SewerPipe => new(2.81f, 0.20f, 0.55f, 14f),
        AudioReverbPreset.Underwater => new(1.49f, 0.95f, 0.70f, 7f, 0.5f),
        AudioReverbPreset.Drugged => new(8.39f, 0.10f, 0.70f, 2f),
        AudioReverbPreset.Dizzy => new(17.23f, 0.40f, 0.60f, 20f),
        AudioReverbPreset.Psychotic => new(7.56f, 0.30f, 0.70f, 20f),
        _ => new(0f, 0f, 0f, 0f),
    };
}

/// <summary>
/// Puts the audio sources of its object into a room or landscape reverb while enabled
/// (a vehicle entering a barn, a tunnel, the arena).
/// </summary>
public sealed class AudioReverbFilter : Behaviour
{
    public AudioReverbPreset ReverbPreset { get; set; } = AudioReverbPreset.Off;

    /// <summary>The preset the mixer applies now: Off while disabled or inactive.</summary>
    public AudioReverbPreset ActivePreset => IsActiveAndEnabled ? ReverbPreset : AudioReverbPreset.Off;

    /// <summary>
    /// Reaches sources that woke before this filter was attached; a source waking later finds the
    /// filter through its own GetComponent call. The null test leaves a source that already has a
    /// filter as it is.
    /// </summary>
    internal override void EngineAwake()
    {
        var owner = Owner;
        if (owner == null) return;
        foreach (var c in owner.Components)
            if (c is AudioSource s && s.Reverb == null) s.Reverb = this;
    }

    /// <summary>
    /// The identity test clears just the links that point here, so a source tied to another filter
    /// keeps it. Without this step a source would go on holding a destroyed filter.
    /// </summary>
    internal override void EngineDestroy()
    {
        var owner = Owner;
        if (owner == null) return;
        foreach (var c in owner.Components)
            if (c is AudioSource s && ReferenceEquals(s.Reverb, this)) s.Reverb = null;
    }
}
