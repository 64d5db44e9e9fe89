/*
 * Shared helpers for the resource tests: a component with many kinds of settings, an asset source
 * backed by dictionaries, a log recorder, a wait for load workers and a one-time type
 * registration. Tests call Registrations.Ensure before instantiating templates that use the short
 * name "Probe", and pass FakeAssets where a template needs named assets. LogCapture records from
 * construction until Dispose, so it has to be created before the action whose log lines are
 * checked.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Orvo.Engine.Animation;
using Orvo.Engine.Graphics;
using Orvo.Engine.Resources;

namespace Orvo.Engine.Tests.Resources;

public enum Mood { Calm, Angry }

/// <summary>A component with one setting of every kind templates convert.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Precise and Axis are fields while the settings below are properties, so templates are tested
    /// against both.
    /// </summary>
    public double Precise;
    public Vector3 Axis;
    public string Text { get; set; } = "";
    public int Count { get; set; }
    public float Ratio { get; set; } = 1;
    public bool Flag { get; set; }
    public Mood Mood { get; set; }
    public Vector2 Offset { get; set; }
    public Vector4 Border { get; set; }
    public Color Tint { get; set; } = Color.White;
    public List<int> Steps { get; set; } = new();
    public string[] Names { get; set; } = [];
    public Sprite? Icon { get; set; }
    public Element? Target { get; set; }
    public Probe? Partner { get; set; }
    public Component? Focus { get; set; }
    public List<Element> Items { get; set; } = new();
    public Template? ItemTemplate { get; set; }

    /// <summary>
    /// JsonIgnore keeps these two records out of the settings; otherwise they would turn up in
    /// saved templates and break the round-trip comparison.
    /// </summary>
    [JsonIgnore] public bool TargetSetInAwake;
    /// <summary>
    /// -1 means Awake has not run, which differs from 0 for an element without children.
    /// </summary>
    [JsonIgnore] public int ChildrenInAwake = -1;

    /// <summary>
    /// Notes what is already in place when Awake runs, so a test can check afterwards that
    /// references and children came first.
    /// </summary>
    protected internal override void Awake()
    {
        TargetSetInAwake = Target is not null;
        ChildrenInAwake = Element.ChildCount;
    }
}

/// <summary>Named assets from dictionaries, standing in for a bundle or the built-in resources.</summary>
public sealed class FakeAssets : ITemplateAssets
{
    public Dictionary<string, Sprite> Sprites { get; } = new();
    public Dictionary<string, Texture2D> Textures { get; } = new();
    public Dictionary<string, AnimationClip> Clips { get; } = new();
    public Dictionary<string, Template> Templates { get; } = new();

    public Sprite? GetSprite(string name) => Sprites.GetValueOrDefault(name);
    public Texture2D? GetTexture(string name) => Textures.GetValueOrDefault(name);
    public AnimationClip? GetClip(string name) => Clips.GetValueOrDefault(name);
    public Template? GetTemplate(string path) => Templates.GetValueOrDefault(path);

    public static Sprite Sprite(string name, int w = 4, int h = 4) => new(Texture2D.Solid(w, h, Color.White, name), name: name);
}

/// <summary>Log lines of the test's own thread while it lives (tests of other classes run alongside).</summary>
public sealed class LogCapture : IDisposable
{
    /// <summary>
    /// The initializer runs on the constructing thread, so the capture must be created on the
    /// thread that will log. -1 switches the filter off.
    /// </summary>
    private int thread = Environment.CurrentManagedThreadId;
    private readonly IDisposable subscription;
    private readonly List<LogEntry> entries = new();

    public LogCapture(bool allThreads = false)
    {
        if (allThreads) thread = -1;
        Log.ConsoleEnabled = false;
        subscription = Log.Subscribe(e =>
        {
            if (thread != -1 && e.ThreadId != thread) return;
            // With allThreads, callbacks can come from several threads. Entries takes the same
            // lock and returns a copy, so a reader is not disturbed by new lines.
            lock (entries) entries.Add(e);
        });
    }

    public List<LogEntry> Entries { get { lock (entries) return entries.ToList(); } }

    public IEnumerable<string> Warnings => Entries.Where(e => e.Type == LogType.Warning).Select(e => e.Message);
    /// <summary>
    /// Exceptions count as errors here, while Has compares the exact type: Has(LogType.Error) does
    /// not find an Exception entry.
    /// </summary>
    public IEnumerable<string> Errors => Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Message);

    /// <summary>
    /// One single entry must contain all the parts; parts spread over several lines do not match.
    /// </summary>
    public bool Has(LogType type, params string[] parts) =>
        Entries.Any(e => e.Type == type && parts.All(p => e.Message.Contains(p, StringComparison.Ordinal)));

    public void Dispose() => subscription.Dispose();
}

/// <summary>
/// Waits on op.Work, which must not be null, and fails the test after 30 seconds. It does not
/// complete the request: IsDone changes only when the host steps.
/// </summary>
internal static class Worker
{
    /// <summary>Waits for a load's worker part, so the frame it completes on is known.</summary>
    public static void Finish<T>(ResourceRequest<T> op) where T : class =>
        Assert.True(((IAsyncResult)op.Work!).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(30)), "the worker did not finish");
}

internal static class Registrations
{
    private static int done;

    public static void Ensure()
    {
        // Exchange returns the old value, so only the first caller reads 0 and registers, even
        // when test classes run in parallel.
        if (Interlocked.Exchange(ref done, 1) == 1) return;
        ComponentTypes.Register<Probe>("Probe");
    }
}
