/*
 * Runs at most one search at a time, as a sequence that turns the object a little each frame until
 * the searching screen sets the found flag. The sequence then shows the found colour and plays the
 * clip once. Disabling stops it and resets both flags, so a new search needs another call to
 * startSearching.
 */
using System.Collections;

namespace Frostride.Game;

/// <summary>The searching antenna: turns in the search colour until a host is found, then shows the found colour with a sound.</summary>
public sealed class SatelliteAntennaController : Behaviour
{
    public SceneObject? antenna;
    public AudioClip? antennaFoundClip;
    public Material? antennaMaterial;
    public Color foundColor = new(0.2f, 0.85f, 0.3f);
    public Color searchColor = new(1f, 0.6f, 0.1f);
    /// <summary>Set by the searching screen when a host is heard.</summary>
    public bool found;
    public bool isSearching;
    public AudioSource? source;

    public const float DegreesPerSecond = 90f;

    protected override void OnEnable()
    {
        isSearching = false;
        ShowColor(searchColor);
    }

    protected override void OnDisable()
    {
        StopAllSequences();
        found = false;
        isSearching = false;
    }

    public void startSearching()
    {
        if (isSearching) return;
        found = false;
        isSearching = true;
        // With no sequence running nothing would clear the flag, and every later call would return
        // early.
        if (StartSequence(Search()) == null) isSearching = false;
    }

    IEnumerator Search()
    {
        antenna?.SetActive(true);
        ShowColor(searchColor);
        while (!found)
        {
            // Scaled by frame time, so the speed does not depend on the frame rate: a 0.02 s frame
            // turns it 1.8°.
            Transform.Rotate(new Vec3(0, DegreesPerSecond * World.Time.DeltaTime, 0));
            yield return null;
        }
        isSearching = false;
        ShowColor(foundColor);
        PlayFound();
    }

    void ShowColor(Color c)
    {
        if (antennaMaterial != null) antennaMaterial.Color = c;
    }

    void PlayFound()
    {
        source ??= GetComponent<AudioSource>();
        if (source != null && antennaFoundClip != null) source.PlayOneShot(antennaFoundClip, 1f);
    }
}
