using System.Collections;

namespace Frostride.Game;

/// <summary>
/// Replaces the known source phrases in its object's 3D text and UI text by their
/// translations. Code that puts a new source text into the object calls Translate(true).
/// </summary>
public sealed class TextTransator : Behaviour
{
    public List<string> textKeys = new();
    /// <summary>Shrink the 3D text when its translation is longer than the source.</summary>
    public bool scaleFontSize;
    public bool isTranslated;
    public bool alwaysTranslate;
    float _newTextScale = 1f;
    public TextManager? textManager;

    protected override void Awake()
    {
        FindManager();
        _newTextScale = 1f;
        Translate(false);
    }

    protected override void OnEnable() => Translate(false);

    void FindManager()
    {
        if (textManager) return;
        textManager = World.Find(TextManager.ObjectName, true)?.GetComponent<TextManager>();
    }

    public void Translate(bool forceTranslate)
    {
        if (isTranslated && !forceTranslate && !alwaysTranslate) return;
        FindManager();
        isTranslated = true;
        if (textManager is { initDone: true } && textManager) { DoTranslate(); return; }
        if (StartSequence(TranslateWhenReady()) == null) isTranslated = false;
    }

    IEnumerator TranslateWhenReady()
    {
        while (!(textManager is { initDone: true } && textManager))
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
        var result = TextManager.unCleanText(Replace(TextManager.cleanText(source), scale: scaleFontSize));
        if (scaleFontSize && _newTextScale != 0)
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
        var result = TextManager.unCleanText(Replace(TextManager.cleanText(source), scale: false));
        (_uiSource, _uiResult) = (source, result);
        return result;
    }

    string Replace(string t, bool scale)
    {
        var tm = textManager!;
        foreach (var key in textKeys)
        {
            if (string.IsNullOrEmpty(key)) continue;
            var k = TextManager.cleanText(key);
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
        if (!textManager) return input;
        return TextManager.unCleanText(Replace(TextManager.cleanText(input ?? ""), scale: false));
    }

    /// <summary>Every localised text in the world translated again with force.</summary>
    public static void TranslateAll(World world)
    {
        foreach (var t in world.FindObjectsOfType<TextTransator>())
        {
            try { t.Translate(true); }
            catch (Exception e) { world.Log.Exception(e, "text: translation failed"); }
        }
    }
}
