namespace Orvo.Engine.Tweening;

/// <summary>
/// Runs the loop's tweens once per frame, in the tween phase (after scheduled work, before
/// LateUpdate), and finds them by target or id. A tween created during a frame shows its start in
/// that frame's tween phase and moves from the next frame on.
/// </summary>
public sealed class TweenManager
{
    private readonly EngineLoop loop;
    private readonly List<Tween> tweens = new(256);
    private int walking; // passes over the list under way; it is compacted only when none is

    internal TweenManager(EngineLoop loop) => this.loop = loop;

    /// <summary>The ease new tweeners get; quadratic-out unless changed.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    internal long FrameCount => loop.Time.FrameCount;

    /// <summary>Top-level tweens alive (killed ones and tweens inside sequences are not counted).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < tweens.Count; i++) if (Live(tweens[i])) n++;
            return n;
        }
    }

    // ---- creation -------------------------------------------------------------------------

    internal Tweener<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration, object? target) where T : struct
    {
        if (getter is null || setter is null || !OnLoopThread("Tween.To"))
        {
            if (getter is null || setter is null) Log.Error("Tween.To: a getter and a setter are required.");
            // Inert, so that the caller's chained settings still work.
            return new Tweener<T>(this, static () => default, static _ => { }, endValue, 0) { killed = true };
        }
        if (!float.IsFinite(duration) || duration < 0) Log.Warning($"Tween.To: duration {duration} played as 0.");
        var t = new Tweener<T>(this, getter, setter, endValue, duration) { Target = target };
        tweens.Add(t);
        return t;
    }

    public Sequence Sequence()
    {
        var s = new Sequence(this);
        if (OnLoopThread("Tween.Sequence")) tweens.Add(s);
        else s.killed = true;
        return s;
    }

    private bool OnLoopThread(string what)
    {
        if (loop.Scheduler.IsLoopThread) return true;
        Log.Error($"{what}: tweens are made on the loop thread only; post the work to the loop.");
        return false;
    }

    // ---- control by target, id or all -----------------------------------------------------

    /// <summary>
    /// Kills the tweens of <paramref name="target"/> (an element also stands for its components);
    /// returns how many. A tween inside a sequence goes with its sequence and is not found here.
    /// </summary>
    public int Kill(object? target, bool complete = false) => target is null ? 0 : Each(Op.Kill, complete, target, null);

    public int KillById(object? id, bool complete = false) => id is null ? 0 : Each(Op.Kill, complete, null, id);

    public int KillAll(bool complete = false) => Each(Op.Kill, complete, null, null);

    public int Complete(object? target) => target is null ? 0 : Each(Op.Complete, false, target, null);

    public int CompleteById(object? id) => id is null ? 0 : Each(Op.Complete, false, null, id);

    public int CompleteAll() => Each(Op.Complete, false, null, null);

    public int Pause(object? target) => target is null ? 0 : Each(Op.Pause, false, target, null);

    public int PauseById(object? id) => id is null ? 0 : Each(Op.Pause, false, null, id);

    public int PauseAll() => Each(Op.Pause, false, null, null);

    public int Play(object? target) => target is null ? 0 : Each(Op.Play, false, target, null);

    public int PlayById(object? id) => id is null ? 0 : Each(Op.Play, false, null, id);

    public int PlayAll() => Each(Op.Play, false, null, null);

    /// <summary>Whether <paramref name="target"/> has a live tween (paused ones included).</summary>
    public bool IsTweening(object? target)
    {
        if (target is null) return false;
        for (var i = 0; i < tweens.Count; i++)
            if (Live(tweens[i]) && tweens[i].MatchesTarget(target)) return true;
        return false;
    }

    public bool IsTweeningId(object? id)
    {
        if (id is null) return false;
        for (var i = 0; i < tweens.Count; i++)
            if (Live(tweens[i]) && tweens[i].MatchesId(id)) return true;
        return false;
    }

    private enum Op { Kill, Complete, Pause, Play }

    private int Each(Op op, bool complete, object? target, object? id)
    {
        // Callbacks may add tweens while this runs; those are left alone.
        var count = tweens.Count;
        var n = 0;
        walking++;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var t = tweens[i];
                if (!Live(t)) continue;
                if (target is not null && !t.MatchesTarget(target)) continue;
                if (id is not null && !t.MatchesId(id)) continue;
                n++;
                switch (op)
                {
                    case Op.Kill: t.Kill(complete); break;
                    case Op.Complete: t.Complete(); break;
                    case Op.Pause: t.paused = true; break;
                    case Op.Play: t.paused = false; break;
                }
            }
        }
        finally { walking--; }
        if (op is Op.Kill or Op.Complete && walking == 0) Compact();
        return n;
    }

    private static bool Live(Tween t) => !t.killed && t.parent is null;

    // ---- the frame ------------------------------------------------------------------------

    internal void Update()
    {
        if (tweens.Count == 0) return;
        var time = loop.Time;
        var frame = time.FrameCount;
        double scaled = time.DeltaTime, unscaled = time.UnscaledDeltaTime;
        walking++;
        try
        {
            // Tweens added by callbacks during the pass are in the list and get their first (zero) step too.
            for (var i = 0; i < tweens.Count; i++)
            {
                var t = tweens[i];
                if (t.killed || t.parent is not null) continue;
                if (t.TargetGone || t.broken) { t.KillInternal(); continue; }
                if (t.paused || t.completeFired) continue;
                t.Step(t.createdFrame == frame ? 0 : t.IsUnscaled ? unscaled : scaled);
                if (t.broken) t.KillInternal();
                else if (t.completeFired && t.AutoKill) t.KillInternal();
            }
        }
        finally { walking--; }
        if (walking == 0) Compact();
    }

    /// <summary>Drops killed and nested tweens in one pass, keeping the order of the rest.</summary>
    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < tweens.Count; r++)
        {
            var t = tweens[r];
            if (!Live(t)) continue;
            if (w != r) tweens[w] = t;
            w++;
        }
        if (w < tweens.Count) tweens.RemoveRange(w, tweens.Count - w);
    }
}
