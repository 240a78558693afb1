namespace Frostride.Game.Places;

/// <summary>Bars standing, one bit each in three 64-bit words; all stand at the start. The host's is the one that counts.</summary>
public sealed class BarPattern : IReadOnlyList<long>
{
    public const int Words = 3, BarsPerWord = 64;
    /// <summary>A word with every bar standing.</summary>
    public const long AllStanding = -1;

    readonly long[] _words = { AllStanding, AllStanding, AllStanding };

    public long this[int word] => _words[word];
    public int Count => Words;
    public IEnumerator<long> GetEnumerator() => ((IEnumerable<long>)_words).GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _words.GetEnumerator();

    public void StandAll()
    {
        for (int w = 0; w < Words; w++) _words[w] = AllStanding;
    }

    public void StandWord(int word) => _words[word] = AllStanding;

    /// <summary>Knocks bar <paramref name="barId"/> down and returns its word.</summary>
    public int KnockDown(int barId)
    {
        int word = barId / BarsPerWord;
        _words[word] &= ~(1L << (barId % BarsPerWord));
        return word;
    }

    /// <summary>Keeps standing only the bars that stand in <paramref name="standing"/> too.</summary>
    public void KeepStanding(int word, long standing) => _words[word] &= standing;
}
