namespace Orvo.Engine;

/// <summary>
/// Scenes by name. A scene is built by a registered builder; loading one replaces the
/// non-persistent roots and completes on a later frame.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineLoop loop;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly Queue<(string Name, SceneLoadOperation Op)> pending = new();

    internal SceneManager(EngineLoop loop)
    {
        this.loop = loop;
        PersistentScene = new Scene("DontDestroyOnLoad", persistent: true);
        ActiveScene = new Scene("Untitled");
    }

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }

    /// <summary>Raised on the loop thread after a scene became active.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Registers (or replaces) how the scene of this name is built.</summary>
    public void Register(string name, Action<Scene> build) => builders[name] = build;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Starts loading; the switch happens at the next scheduled phase, completion a frame later.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name) { Loop = loop };
        pending.Enqueue((name, op));
        return op;
    }

    public void LoadScene(string name) => LoadSceneAsync(name);

    internal void RunPending()
    {
        if (pending.Count == 0) return;
        // Only the loads queued before this frame run now, so a scene built here can queue the next.
        var n = pending.Count;
        while (n-- > 0)
        {
            var (name, op) = pending.Dequeue();
            if (!builders.TryGetValue(name, out var build))
            {
                Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered.");
                op.CompleteNextFrame(loop, "not registered");
                continue;
            }
            var old = ActiveScene;
            foreach (var root in old.Roots.ToArray()) root.DestroyNow();
            old.IsLoaded = false;
            var scene = new Scene(name);
            ActiveScene = scene;
            try { build(scene); }
            catch (Exception ex) { Log.Exception(ex, $"building scene '{name}'"); }
            try { SceneLoaded?.Invoke(scene); }
            catch (Exception ex) { Log.Exception(ex, "SceneLoaded"); }
            op.Scene = scene;
            op.CompleteNextFrame(loop, null);
        }
    }
}

/// <summary>The handle of a scene load.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string name) => SceneName = name;

    public string SceneName { get; }
    public Scene? Scene { get; internal set; }

    internal void CompleteNextFrame(EngineLoop loop, string? error)
    {
        Progress = 0.9f;
        loop.Scheduler.Post(() => Complete(error));
    }
}
