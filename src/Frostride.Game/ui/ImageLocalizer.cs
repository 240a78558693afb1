/*
 * On waking, picks the player's language index once and leaves active in each list just the entry
 * at that index.
 */
using Frostride.Game.Core;

namespace Frostride.Game.UI;

/// <summary>Shows the loader canvas's images and notices of the player's language (0 English, 1 Swedish, 2 German).</summary>
public sealed class ImageLocalizer : Behaviour
{
    public SceneObject? LoadingText;
    public Text? StartConnectText;
    public SceneObject? OneMomentText;
    public List<SceneObject> Images = new();
    public List<SceneObject> LoadingTexts = new();
    public List<SceneObject> OneMomentTexts = new();
    int _currentLanguage;

    public int CurrentLanguage => _currentLanguage;

    protected override void Awake()
    {
        // Hidden before the index is used, so an entry that was already active cannot stay beside
        // the chosen one.
        foreach (var list in new[] { Images, LoadingTexts, OneMomentTexts })
            foreach (var o in list) o?.SetActive(false);
        if (StartConnectText) StartConnectText!.SceneObject.SetActive(false);
        _currentLanguage = GameLanguage.Index(World);
        // A list too short for the language shows nothing: index 2 needs three entries, since 2 >
        // 2 fails.
        foreach (var list in new[] { Images, LoadingTexts, OneMomentTexts })
            if (list.Count > _currentLanguage) list[_currentLanguage]?.SetActive(true);
    }
}
