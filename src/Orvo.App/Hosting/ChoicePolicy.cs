namespace Orvo.App.Hosting;

/// <summary>Which option a headless reading takes: first, last, the N-th (1-based) or at random from a seed.</summary>
public sealed class ChoicePolicy
{
    private readonly string kind;
    private readonly int position;
    private readonly Random? random;
    private readonly IReadOnlyList<int>? script;
    private readonly Action<int, int>? asked;
    private int askedCount;

    private ChoicePolicy(string kind, int position = 0, Random? random = null)
    {
        this.kind = kind;
        this.position = position;
        this.random = random;
    }

    public static ChoicePolicy First { get; } = new("first");

    /// <summary>
    /// The picks of <paramref name="picks"/> in order (0-based, past the end: the last), then the first;
    /// <paramref name="onAsk"/> hears each question's number of items and the pick made.
    /// </summary>
    public static ChoicePolicy Scripted(IReadOnlyList<int> picks, Action<int, int>? onAsk = null) =>
        new("script", script: picks, asked: onAsk);

    private ChoicePolicy(string kind, IReadOnlyList<int> script, Action<int, int>? asked) : this(kind)
    {
        this.script = script;
        this.asked = asked;
    }

    /// <summary>"first", "last", "N" or "random:SEED"; null when malformed.</summary>
    public static ChoicePolicy? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text) || text == "first") return new("first");
        if (text == "last") return new("last");
        if (text.StartsWith("random:", StringComparison.Ordinal))
            return int.TryParse(text["random:".Length..], out var seed) ? new("random", 0, new Random(seed)) : null;
        return int.TryParse(text, out var n) && n >= 1 ? new("n", n) : null;
    }

    /// <summary>The index among <paramref name="count"/> items (0-based); a position past the end takes the last.</summary>
    public int Pick(int count) => count <= 0 ? -1 : kind switch
    {
        "script" => Scripted(count),
        "last" => count - 1,
        "n" => Math.Min(position, count) - 1,
        "random" => random!.Next(count),
        _ => 0,
    };

    private int Scripted(int count)
    {
        var i = askedCount++;
        var pick = i < script!.Count ? Math.Clamp(script[i], 0, count - 1) : 0;
        asked?.Invoke(count, pick);
        return pick;
    }
}
