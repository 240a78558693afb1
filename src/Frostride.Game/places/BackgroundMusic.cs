namespace Frostride.Game.Places;

/// <summary>
/// The background music, played on the local player's own audio source: one loop per area,
/// switched off from the menu. The course's clip playing now is noted here too, so the audio
/// points near the arena give way to it.
/// </summary>
public sealed class BackgroundMusic
{
    public const float PlayingVolume = 0.45f, StoppedVolume = 0.3f;

    /// <summary>Music of the home area, of pickup area 0, and of area 1 and the mountain.</summary>
    public AudioClip? Home { get; }
    public AudioClip? PickupArea0 { get; }
    public AudioClip? FarAreas { get; }

    public BackgroundMusic(AudioClip? home, AudioClip? pickupArea0, AudioClip? farAreas) => (Home, PickupArea0, FarAreas) = (home, pickupArea0, farAreas);

    /// <summary>The local player's audio source that plays the music.</summary>
    public AudioSource? Source { get; private set; }
    public bool IsOn { get; private set; }
    public bool NoMusicArea { get; private set; }
    /// <summary>The clip a course plays now (its countdown or fanfare), or null.</summary>
    public AudioClip? CourseClip { get; private set; }

    /// <summary>The local player arrived: the music plays on its source from now on.</summary>
    public void PlayOn(AudioSource source)
    {
        Source = source;
        IsOn = true;
    }

    public void Start(AudioClip? clip)
    {
        if (Source == null) return;
        Source.Volume = PlayingVolume;
        Source.Clip = clip;
        NoMusicArea = false;
        if (IsOn)
        {
            Source.Loop = true;
            Source.Play();
        }
    }

    public void Continue()
    {
        if (Source == null || !IsOn || NoMusicArea || Source.Clip == null) return;
        Source.Volume = PlayingVolume;
        Source.Loop = true;
        Source.Play();
    }

    public void Stop()
    {
        if (Source == null) return;
        Source.Volume = StoppedVolume;
        Source.Loop = false;
        Source.Stop();
    }

    public void SetOn(bool value) => IsOn = value;

    public void SetCourseClip(AudioClip? clip) => CourseClip = clip;
}
