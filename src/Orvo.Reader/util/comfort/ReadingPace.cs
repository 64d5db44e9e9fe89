namespace Orvo.Narrix.Util;

/// <summary>
/// The reader's own pace: the seconds per word of each text read by hand (from the text's start to
/// the tap that went on), over the last <see cref="Window"/> texts. Its median, bounded, times
/// auto-read when the adaptive pace is chosen.
/// </summary>
public sealed class ReadingPace
{
    public const int Window = 50;
    public const float MinSecondsPerWord = 0.2f;
    public const float MaxSecondsPerWord = 1f;

    private readonly Queue<float> samples = new();

    public int Count => samples.Count;

    /// <summary>A text of <paramref name="words"/> words was read in <paramref name="seconds"/>.</summary>
    public void Record(double seconds, int words)
    {
        if (words <= 0 || !double.IsFinite(seconds) || seconds <= 0) return;
        samples.Enqueue((float)(seconds / words));
        while (samples.Count > Window) samples.Dequeue();
    }

    /// <summary>The median seconds per word, bounded; <paramref name="fallback"/> before any text was read by hand.</summary>
    public float SecondsPerWord(float fallback)
    {
        if (samples.Count == 0) return fallback;
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        var n = sorted.Length;
        var median = n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2f;
        return Math.Clamp(median, MinSecondsPerWord, MaxSecondsPerWord);
    }

    /// <summary>The samples, oldest first (to keep them between runs).</summary>
    public IReadOnlyCollection<float> Samples => samples;

    public void Load(IEnumerable<float> stored)
    {
        samples.Clear();
        foreach (var s in stored)
            if (float.IsFinite(s) && s > 0) samples.Enqueue(s);
        while (samples.Count > Window) samples.Dequeue();
    }
}

/// <summary>How many words a text counts for its reading time.</summary>
public static class WordCount
{
    /// <summary>
    /// Chinese, Japanese and Korean are written without spaces between words: their characters
    /// count one word per two; the rest of the text counts its pieces between spaces.
    /// </summary>
    public static int Of(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        var cjk = 0;
        var rest = new System.Text.StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            if (IsCjk(rune.Value)) { cjk++; rest.Append(' '); }
            else rest.Append(rune.ToString());
        }
        var words = rest.ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Count(w => w.Any(char.IsLetterOrDigit));
        return (cjk + 1) / 2 + words;
    }

    public static bool HasCjk(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        foreach (var rune in text.EnumerateRunes())
            if (IsCjk(rune.Value)) return true;
        return false;
    }

    private static bool IsCjk(int c) =>
        c is >= 0x3040 and <= 0x30FF        // hiragana, katakana
        or >= 0x3400 and <= 0x4DBF          // CJK extension A
        or >= 0x4E00 and <= 0x9FFF          // CJK unified ideographs
        or >= 0xAC00 and <= 0xD7AF          // Hangul syllables
        or >= 0x1100 and <= 0x11FF          // Hangul jamo
        or >= 0x3130 and <= 0x318F          // Hangul compatibility jamo
        or >= 0xF900 and <= 0xFAFF          // CJK compatibility ideographs
        or >= 0xFF66 and <= 0xFF9F          // half-width katakana
        or >= 0x20000 and <= 0x2FA1F;       // supplementary ideographs
}

/// <summary>The reader's pace for the host, kept in the local records so that it outlives a run.</summary>
public static class ReaderPace
{
    public const string RecordsKey = "nx_reading_pace_samples";

    private sealed class Holder
    {
        public ReadingPace? Pace;
    }

    private static Holder Host => Orvo.Core.Session.ReadingSession.Current.Setup.Get<Holder>();

    public static ReadingPace Current => Host.Pace ??= Load();

    /// <summary>A text read by hand: its sample is added and the samples stored.</summary>
    public static void Record(double seconds, int words)
    {
        var pace = Current;
        var before = pace.Count;
        pace.Record(seconds, words);
        if (pace.Count == before && before < ReadingPace.Window) return;
        LocalRecords.SetString(RecordsKey, string.Join(",",
            pace.Samples.Select(s => s.ToString("0.####", System.Globalization.CultureInfo.InvariantCulture))));
    }

    /// <summary>Reads the stored samples again (a new run does so on first use).</summary>
    public static ReadingPace Reload() => Host.Pace = Load();

    private static ReadingPace Load()
    {
        var pace = new ReadingPace();
        var stored = LocalRecords.GetString(RecordsKey, "");
        pace.Load(stored.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(s => float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : float.NaN));
        return pace;
    }
}
