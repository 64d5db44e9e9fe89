namespace Orvo.Engine.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks, played as one tween:
/// <code>
/// Tween.Sequence()
///     .Append(panel.TweenAnchorPosY(0, 0.3f))
///     .Join(panel.TweenScale(1f, 0.3f))
///     .AppendInterval(0.5f)
///     .AppendCallback(ShowText);
/// </code>
/// Build it right away: once it has started playing its timeline is fixed. Give a tween its delay
/// and loops before adding it; endless loops inside a sequence play once. Tweens inside a sequence
/// are controlled (killed, completed, found by target or id) through the sequence only. Callbacks fire when the play head passes them, forwards or (in yo-yo loops) backwards,
/// and also when the sequence is completed at once.
/// </summary>
public sealed class Sequence : Tween
{
    /// <summary>Most loops played out one by one in a single step; beyond that the count jumps.</summary>
    private const int MaxLoopsPerRender = 64;

    private readonly List<Item> items = new();
    private Item[] ordered = [];
    private float duration;
    private float lastStart;
    private int loop;
    private double head;
    private bool freshLoop = true;

    internal Sequence(TweenManager manager) : base(manager) { }

    public override float Duration => duration;

    // ---- building -------------------------------------------------------------------------

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Add(duration, tween, "Append");

    /// <summary>Adds <paramref name="tween"/> at the same time as the last tween added.</summary>
    public Sequence Join(Tween tween) => Add(lastStart, tween, "Join");

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atTime"/> seconds into the timeline.</summary>
    public Sequence Insert(float atTime, Tween tween) => Add(SafeSeconds(atTime), tween, "Insert");

    public Sequence AppendInterval(float seconds)
    {
        if (CanBuild("AppendInterval")) duration += SafeSeconds(seconds);
        return this;
    }

    /// <summary>Moves everything already in the timeline later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (!CanBuild("PrependInterval")) return this;
        var s = SafeSeconds(seconds);
        for (var i = 0; i < items.Count; i++) items[i].Start += s;
        duration += s;
        lastStart += s;
        return this;
    }

    public Sequence AppendCallback(Action callback) => AddCallback(duration, callback, "AppendCallback");

    public Sequence InsertCallback(float atTime, Action callback) => AddCallback(SafeSeconds(atTime), callback, "InsertCallback");

    private Sequence Add(float at, Tween? tween, string what)
    {
        if (!CanBuild(what)) return this;
        if (tween is null) { Log.Warning($"Sequence {what}: no tween given."); return this; }
        if (tween.killed || tween.parent is not null || tween.initialized || ReferenceEquals(tween, this))
        {
            Log.Warning($"Sequence {what} ignored: the tween is killed, already started or already in a sequence.");
            return this;
        }
        if (tween.Loops < 0)
        {
            Log.Warning($"Sequence {what}: an endless tween inside a sequence plays once.");
            tween.Loops = 1;
        }
        tween.parent = this;
        var start = at + tween.Delay;
        var length = (float)tween.FullDuration;
        items.Add(new Item { Start = start, Length = length, Tween = tween });
        lastStart = at;
        duration = Math.Max(duration, start + length);
        return this;
    }

    private Sequence AddCallback(float at, Action? callback, string what)
    {
        if (!CanBuild(what)) return this;
        if (callback is null) { Log.Warning($"Sequence {what}: no callback given."); return this; }
        items.Add(new Item { Start = at, Callback = callback });
        duration = Math.Max(duration, at);
        return this;
    }

    private bool CanBuild(string what)
    {
        if (!initialized && !killed) return true;
        Log.Warning($"Sequence {what} ignored: the sequence has already started or was killed.");
        return false;
    }

    // ---- playing --------------------------------------------------------------------------

    private protected override void Initialize()
    {
        ordered = items.ToArray();
        // Stable: parts at the same time keep the order they were added in.
        var keys = new (float, int)[ordered.Length];
        for (var i = 0; i < keys.Length; i++) keys[i] = (ordered[i].Start, i);
        Array.Sort(keys, ordered);
    }

    private protected override void KillChildren()
    {
        foreach (var it in items) it.Tween?.KillInternal();
    }

    private protected override void OnRewound()
    {
        loop = 0;
        head = 0;
        freshLoop = true;
    }

    private bool Backward(int loopIndex) => LoopType == LoopType.Yoyo && (loopIndex & 1) == 1;

    private protected override void Apply(double previous, double pos, bool silent)
    {
        if (pos < previous)
        {
            // Going back (a restart, or a parent sequence playing backwards): rewind, then replay quietly.
            RewindChildren();
            loop = 0;
            head = 0;
            freshLoop = true;
            completedLoops = 0;
            silent = true;
        }

        if (duration <= 0)
        {
            ApplyEmpty(previous, pos, silent);
            return;
        }

        int targetLoop;
        double local;
        var full = FullDuration;
        if (pos >= full) { targetLoop = Loops - 1; local = duration; }
        else
        {
            // On a loop boundary the next loop has begun: its callbacks at 0 share the instant.
            targetLoop = (int)Math.Min(int.MaxValue - 1, Math.Floor((pos + TimeEpsilon) / duration));
            local = Math.Max(0, pos - (double)targetLoop * duration);
        }

        if (targetLoop - loop > MaxLoopsPerRender)
        {
            // A stall across very many short loops: skip the middle ones, keeping the direction of play.
            var skip = targetLoop - loop - 1;
            if (LoopType == LoopType.Yoyo && (skip & 1) == 1) skip--;
            loop += skip;
            completedLoops += skip;
        }

        while (loop < targetLoop)
        {
            MoveHead(Backward(loop) ? 0 : duration, silent);
            loop++;
            completedLoops++;
            if (!silent) Fire(onStepComplete, "OnStepComplete");
            if (LoopType == LoopType.Restart)
            {
                RewindChildren();
                head = 0;
                freshLoop = true;
            }
        }

        MoveHead(Backward(targetLoop) ? duration - local : local, silent);
        if (pos >= full && completedLoops < Loops)
        {
            completedLoops = Loops;
            if (!silent) Fire(onStepComplete, "OnStepComplete");
        }
    }

    /// <summary>A timeline of callbacks only: every step plays one whole loop.</summary>
    private void ApplyEmpty(double previous, double pos, bool silent)
    {
        var runs = Loops < 0 ? (pos > previous || completedLoops == 0 ? 1 : 0) : Loops - completedLoops;
        for (var i = 0; i < runs && i < MaxLoopsPerRender; i++)
        {
            if (completedLoops > 0) RewindChildren();
            head = 0;
            freshLoop = true;
            MoveHead(0, silent);
            completedLoops++;
            if (!silent) Fire(onStepComplete, "OnStepComplete");
        }
    }

    /// <summary>Moves the play head within the current loop, rendering and firing what it passes.</summary>
    private void MoveHead(double to, bool silent)
    {
        var from = head;
        var inclusive = freshLoop;
        // A quiet render that did not move (a rewind to 0) leaves the loop's start still to be played.
        if (!(silent && to == from)) freshLoop = false;
        head = to;
        var list = ordered;
        const double e = TimeEpsilon;
        if (to >= from)
        {
            for (var i = 0; i < list.Length; i++)
            {
                var it = list[i];
                if (it.Start > to + e) break;
                if (it.Callback is { } cb)
                {
                    if (!silent && (it.Start > from + e || (inclusive && it.Start >= from - e))) Fire(cb, "sequence callback");
                }
                else if (it.Start <= to && it.Start + it.Length >= from) Render(it.Tween!, to - it.Start, silent);
            }
        }
        else
        {
            for (var i = list.Length - 1; i >= 0; i--)
            {
                var it = list[i];
                if (it.Start > from + e) continue;
                if (it.Callback is { } cb)
                {
                    if (!silent && it.Start >= to - e && it.Start < from - e) Fire(cb, "sequence callback");
                }
                else if (it.Start <= from && it.Start + it.Length >= to) Render(it.Tween!, to - it.Start, silent);
            }
        }
    }

    private static void Render(Tween t, double pos, bool silent)
    {
        if (t.killed || t.broken) return;
        t.RenderAt(pos, silent);
    }

    private void RewindChildren()
    {
        var list = ordered;
        for (var i = list.Length - 1; i >= 0; i--) list[i].Tween?.Rewind();
    }

    private sealed class Item
    {
        public float Start;
        public float Length;
        public Tween? Tween;
        public Action? Callback;
    }
}
