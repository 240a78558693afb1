namespace Frostride.Engine;

/// <summary>
/// What one advert request asks of the advertising service: keywords, whether the request is
/// directed at children (null: not said), and extra key/value pairs for the service. Built
/// once and not changed after.
/// </summary>
public sealed class AdRequest
{
    /// <summary>Keywords and extras longer than this, or more of them, are not sent.</summary>
    public const int MaxTextLength = 100, MaxEntries = 32;

    public IReadOnlyList<string> Keywords { get; }
    public bool? TagForChildDirectedTreatment { get; }
    public IReadOnlyDictionary<string, string> Extras { get; }

    AdRequest(List<string> keywords, bool? childDirected, Dictionary<string, string> extras)
    {
        Keywords = keywords;
        TagForChildDirectedTreatment = childDirected;
        Extras = extras;
    }

    public sealed class Builder
    {
        readonly List<string> _keywords = new();
        readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);
        bool? _childDirected;

        /// <summary>Adds a keyword once; an empty, overlong or surplus one is left out.</summary>
        public Builder AddKeyword(string? keyword)
        {
            if (Fits(keyword) && !_keywords.Contains(keyword!) && _keywords.Count < MaxEntries) _keywords.Add(keyword!);
            return this;
        }

        public Builder TagForChildDirectedTreatment(bool childDirected)
        {
            _childDirected = childDirected;
            return this;
        }

        /// <summary>Sets an extra; a later value for the same key wins. Empty or overlong keys and values are left out.</summary>
        public Builder AddExtra(string? key, string? value)
        {
            if (Fits(key) && value != null && value.Length <= MaxTextLength && (_extras.ContainsKey(key!) || _extras.Count < MaxEntries))
                _extras[key!] = value;
            return this;
        }

        public AdRequest Build() => new(new List<string>(_keywords), _childDirected, new Dictionary<string, string>(_extras, StringComparer.Ordinal));

        static bool Fits(string? s) => !string.IsNullOrEmpty(s) && s.Length <= MaxTextLength;
    }
}

/// <summary>A banner's size in density-independent pixels.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

public enum AdPosition { Top, Bottom }

/// <summary>What a rewarded video pays: a kind and an amount, as the advert unit says.</summary>
public readonly record struct Reward(string Type, double Amount);
