/*
 * Turns the antenna in one sequence that StartSearching begins and that polls Found each frame;
 * once other code sets Found, it ends with the found colour and sound. IsSearching prevents a
 * second sequence.
 */
using System.Collections;

namespace Frostride.Game.UI;

/// <summary>The searching antenna: turns in the search colour until a host is found, then shows the found colour with a sound.</summary>
public sealed class SatelliteAntennaController : Behaviour
{
    public SceneObject? Antenna;
    public AudioClip? AntennaFoundClip;
    public Material? AntennaMaterial;
    public Color FoundColor = new(0.2f, 0.85f, 0.3f);
    public Color SearchColor = new(1f, 0.6f, 0.1f);
    /// <summary>Set by the searching screen when a host is heard.</summary>
    public bool Found;
    public bool IsSearching;
    public AudioSource? Source;

    public const float DegreesPerSecond = 90f;

    protected override void OnEnable()
    {
        IsSearching = false;
        ShowColor(SearchColor);
    }

    protected override void OnDisable()
    {
        // A stopped sequence never reaches its own clearing of IsSearching, so that happens below.
        StopAllSequences();
        Found = false;
        IsSearching = false;
    }

    public void StartSearching()
    {
        if (IsSearching) return;
        Found = false;
        IsSearching = true;
        // Null means nothing was started; clearing the flag lets a later call try again.
        if (StartSequence(Search()) == null) IsSearching = false;
    }

    IEnumerator Search()
    {
        Antenna?.SetActive(true);
        ShowColor(SearchColor);
        while (!Found)
        {
            // Scaled by frame time: a 0.1 s frame turns 9 degrees, a full turn takes 4 s.
            Transform.Rotate(new Vec3(0, DegreesPerSecond * World.Time.DeltaTime, 0));
            yield return null;
        }
        IsSearching = false;
        ShowColor(FoundColor);
        PlayFound();
    }

    void ShowColor(Color c)
    {
        if (AntennaMaterial != null) AntennaMaterial.Color = c;
    }

    void PlayFound()
    {
        // Without a source or a clip the search ends silently.
        Source ??= GetComponent<AudioSource>();
        if (Source != null && AntennaFoundClip != null) Source.PlayOneShot(AntennaFoundClip, 1f);
    }
}
