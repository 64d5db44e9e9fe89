using System.Collections;
using Orvo.Engine;

namespace Orvo.Scripting;

/// <summary>
/// Made fresh by the first scene: on its first frame it runs the two start-up chunks in the script
/// environment (the second defines the story's global functions) and then switches on the launch.
/// </summary>
public sealed partial class GameManager : Component
{
    // One per thread, as the loop it lives on.
#pragma warning disable CA2211 // the system's own per-loop singleton field, by name; new statics stay out
    [ThreadStatic] public static GameManager? instance;
#pragma warning restore CA2211

    /// <summary>The start-up chunks have run; the hot-update path may start again from here.</summary>
#pragma warning disable CA2211 // the start-up flag the hot-update path reads, by name
    public static bool initialize;
#pragma warning restore CA2211

    /// <summary>Raised when the launch of this host is switched on; the application loads the "Launch" scene on it.</summary>
    public static event Action? LaunchReady
    {
        add => Host.LaunchReady += value;
        remove => Host.LaunchReady -= value;
    }

    // Each host hears only its own launch.
    private sealed class HostEvents
    {
        public Action? LaunchReady;
    }

    private static HostEvents Host => Orvo.Core.Session.ReadingSession.Current.Setup.Get<HostEvents>();

    /// <summary>The launch object, shown once the story functions are defined.</summary>
    public Element? launch;

    /// <summary>The launch has been switched on by this manager.</summary>
    public bool IsLaunched { get; private set; }

    protected override void Start()
    {
        instance = this;
        FillMessages();
        // The update check runs only when the host names an update server.
        if (AppConst.WebUrl.Length > 0) CheckExtractResource();
        else OnInitialize();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void OnInitialize()
    {
        initialize = true;
        StartCoroutine(Initialize());
    }

    private IEnumerator Initialize()
    {
        yield return new WaitForEndOfFrame();
        Orvo.Engine.Platform.StartTrace.Mark("script start");
        var env = LuaEnvManager.Ensure();
        Orvo.Engine.Platform.StartTrace.Mark("lua env");
        ScriptHostFunctions.PrintsAreDebug = true;
        try { RunChunk(env, StartupChunks.Hello); }
        finally { ScriptHostFunctions.PrintsAreDebug = false; }
        RunChunk(env, StartupChunks.StoryFunctions);
        if (AppConst.WebUrl.Length > 0) RunUpdatedMain(env);
        Orvo.Engine.Platform.StartTrace.Mark("start-up chunks");
        ShowLaunch();
    }

    // A failing start-up chunk is logged; the reader still starts, its chapter scripts then fail one by one.
    private static void RunChunk(LuaEnvManager env, string chunk)
    {
        try { env.DoString(chunk); }
        catch (Exception ex) { Log.Error("GameManager: a start-up chunk failed: " + ex.Message); }
    }

    internal void ShowLaunch()
    {
        IsLaunched = true;
        launch?.SetActive(true);
        try { Host.LaunchReady?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "LaunchReady"); }
    }
}
