using System.Collections;

namespace Frostride.Game.Core;

/// <summary>
/// Replaces the known source phrases in its object's 3D text and UI text by their
/// translations. Code that puts a new source text into the object calls Translate(true).
/// </summary>
public sealed class TextTranslator : Behaviour
{
    public List<string> TextKeys = new();
    /// <summary>Shrink the 3D text when its translation is longer than the source.</summary>
    public bool ScaleFontSize;
    public bool IsTranslated;
    public bool AlwaysTranslate;
    float _newTextScale = 1f;
    public TextManager? TextManager;

    protected override void Awake()
    {
        FindManager();
        _newTextScale = 1f;
        Translate(false);
    }

    protected override void OnEnable() => Translate(false);

    void FindManager()
    {
        if (TextManager) return;
        TextManager = World.Find(TextManager.ObjectName, true)?.GetComponent<TextManager>();
    }

    public void Translate(bool forceTranslate)
    {
        if (IsTranslated && !forceTranslate && !AlwaysTranslate) return;
        FindManager();
        IsTranslated = true;
        if (TextManager is { InitDone: true } && TextManager) { DoTranslate(); return; }
        if (StartSequence(TranslateWhenReady()) == null) IsTranslated = false;
    }

    IEnumerator TranslateWhenReady()
    {
        while (!(TextManager is { InitDone: true } && TextManager))
        {
            yield return null;
            FindManager();
        }
        DoTranslate();
    }

    // What each text held before and after the last translation: a forced translation of
    // text already translated starts again from its source, so "START" never becomes a
    // translation of its own translation.
    string? _worldSource, _worldResult, _uiSource, _uiResult;
    Vec3? _baseScale;

    void DoTranslate()
    {
        // The object's 3D text first, then its UI text; either may be missing.
        ITextComponent? world = null, ui = null;
        foreach (var c in SceneObject.Components)
        {
            if (c.IsDestroyed || c is not ITextComponent tc) continue;
            if (tc.IsWorldText) world ??= tc; else ui ??= tc;
        }
        if (world != null) world.Text = TranslateWorld(world.Text);
        if (ui != null) ui.Text = TranslateUi(ui.Text);
    }

    string TranslateWorld(string? text)
    {
        var source = text ?? "";
        if (source == _worldResult && _worldSource != null) source = _worldSource;
        var result = TextManager.UnCleanText(Replace(TextManager.CleanText(source), scale: ScaleFontSize));
        if (ScaleFontSize && _newTextScale != 0)
        {
            // Shrink from the authored size, so translating again does not shrink further.
            _baseScale ??= Transform.LocalScale;
            Transform.LocalScale = _baseScale.Value * _newTextScale;
        }
        (_worldSource, _worldResult) = (source, result);
        return result;
    }

    string TranslateUi(string? text)
    {
        var source = text ?? "";
        if (source == _uiResult && _uiSource != null) source = _uiSource;
        var result = TextManager.UnCleanText(Replace(TextManager.CleanText(source), scale: false));
        (_uiSource, _uiResult) = (source, result);
        return result;
    }

    string Replace(string t, bool scale)
    {
        var tm = TextManager!;
        foreach (var key in TextKeys)
        {
            if (string.IsNullOrEmpty(key)) continue;
            var k = TextManager.CleanText(key);
            var r = tm.GetText(k);
            if (scale && r.Length > 0)
                _newTextScale = MathF.Min(_newTextScale, (float)tm.GetTextUntranslated(k).Length / r.Length);
            t = t.Replace(k, r, StringComparison.Ordinal);
        }
        return t;
    }

    /// <summary><paramref name="input"/> with this object's phrases replaced by their translations.</summary>
    public string TranslateString(string input)
    {
        FindManager();
        if (!TextManager) return input;
        return TextManager.UnCleanText(Replace(TextManager.CleanText(input ?? ""), scale: false));
    }

    /// <summary>Every localised text in the world translated again with force.</summary>
    public static void TranslateAll(World world)
    {
        foreach (var t in world.FindObjectsOfType<TextTranslator>())
        {
            try { t.Translate(true); }
            catch (Exception e) { world.Log.Exception(e, "text: translation failed"); }
        }
    }
}
