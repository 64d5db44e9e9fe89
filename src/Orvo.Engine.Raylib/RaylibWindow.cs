using System.Diagnostics;
using System.Numerics;
using Orvo.Engine.Graphics;
using Orvo.Engine.Input;
using Orvo.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Texture2D = Orvo.Engine.Graphics.Texture2D;

namespace Orvo.Engine.Raylib;

/// <summary>
/// The native window: portrait in the reference proportions (1242 × 2688), letterboxed with black
/// bars when resized. Its loop polls the devices, runs one engine frame, draws that frame's
/// <see cref="DrawList"/> and presents it at the loop's target frame rate. F12 saves a screenshot
/// into <see cref="ScreenshotFolder"/>. Everything here runs on the thread that opened the window.
/// </summary>
public sealed unsafe partial class RaylibWindow : IDisposable
{
    private readonly EngineLoop loop;
    private readonly WindowOptions options;
    private readonly RaylibInput input = new();
    private readonly List<string> screenshotRequests = new();
    private RaylibRenderer? renderer;
    private int threadId;
    private int appliedFrameRate = int.MinValue;
    private bool focused = true;
    private bool closeReported;

    public RaylibWindow(EngineLoop loop, WindowOptions? options = null)
    {
        this.loop = loop;
        this.options = options ?? new WindowOptions();
    }

    /// <summary>Whether a display can be reached (on Linux, an X or Wayland display is named).</summary>
    public static bool IsDisplayAvailable =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public bool IsOpen { get; private set; }

    /// <summary>The frame's draw list; read after each engine frame. A frame without one shows the background only.</summary>
    public Func<DrawList?>? DrawListSource { get; set; }

    /// <summary>Filled behind the canvas; the bars outside it stay black.</summary>
    public Color CanvasBackground { get; set; } = Color.Black;

    /// <summary>Where F12 saves screenshots (the app sets its data folder); the working directory when unset.</summary>
    public string? ScreenshotFolder { get; set; }

    /// <summary>Called with the full path of each screenshot written.</summary>
    public Action<string>? OnScreenshotSaved { get; set; }

    /// <summary>The canvas area in window pixels.</summary>
    public Letterbox Viewport { get; private set; }

    public RaylibRenderer? Renderer => renderer;

    /// <summary>Frames drawn since the window opened.</summary>
    public long FrameCount { get; private set; }

    /// <summary>
    /// Raylib writes its own notices to standard output; a program whose standard output is a
    /// protocol (the remote host) silences them before any window or audio device opens.
    /// </summary>
    public static bool QuietNativeLog { get; set; }

    internal static void ApplyNativeLogLevel() => RL.SetTraceLogLevel(QuietNativeLog ? TraceLogLevel.None : TraceLogLevel.Warning);

    /// <summary>Opens the window; false with a log line when there is no display or it could not be created.</summary>
    public bool Open()
    {
        if (IsOpen) return true;
        if (!IsDisplayAvailable)
        {
            Log.Error("No display is available (DISPLAY is not set); the window cannot open.");
            return false;
        }
        LimitSoftwareRasterizer();
        if (!PrepareDisplay()) return false;
        threadId = Environment.CurrentManagedThreadId;
        ApplyNativeLogLevel();
        var flags = ConfigFlags.HiddenWindow;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        RL.SetConfigFlags(flags);
        var (w, h) = (options.Width ?? 466, options.Height ?? ScreenInfo.DefaultWindowHeight);
        RL.InitWindow(Math.Max(1, w), Math.Max(1, h), options.Title);
        if (!RL.IsWindowReady())
        {
            Log.Error("The window could not be created (no usable display or OpenGL).");
            return false;
        }
        if (!PlaceSaved() && (options.Width is null || options.Height is null))
        {
            var monitor = RL.GetCurrentMonitor();
            var (mw, mh) = (RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
            if (mh > 0)
            {
                (w, h) = Letterbox.DefaultWindowSize(mw, mh);
                RL.SetWindowSize(w, h);
                var pos = RL.GetMonitorPosition(monitor);
                RL.SetWindowPosition((int)pos.X + Math.Max(0, (mw - w) / 2), (int)pos.Y + Math.Max(0, (mh - h) / 2));
            }
        }
        RL.SetWindowMinSize(120, 200);
        RL.ClearWindowState(ConfigFlags.HiddenWindow);
        // Escape belongs to the reader (back, close a popup), not to raylib's quit.
        RL.SetExitKey(KeyboardKey.Null);
        DisableNativeCapture();
        MouseButtonEvents.TryInstall();
        renderer = new RaylibRenderer();
        IsOpen = true;
        UpdateViewport();
        MeasureReach();
        return true;
    }

    /// <summary>Where raylib's own F12 capture is pointed: a path under which no file can be made.</summary>
    internal static string NativeCaptureFolder =>
        OperatingSystem.IsWindows() ? Path.Combine(Path.GetTempPath(), "narrix-no-capture-" + Environment.ProcessId, "none") : "/dev/null";

    /// <summary>
    /// raylib saves its own screenshot on F12 (and a recording on Ctrl+F12) into the working directory,
    /// besides ours in <see cref="ScreenshotFolder"/>. It keeps that folder as the text its
    /// GetWorkingDirectory fills in at InitWindow, so that text is pointed where nothing can be written.
    /// </summary>
    private static void DisableNativeCapture()
    {
        var buffer = RL.GetWorkingDirectory();
        if (buffer is null) return;
        var bytes = System.Text.Encoding.UTF8.GetBytes(NativeCaptureFolder);
        // The buffer holds a path of at least 512 bytes; ours is far shorter.
        if (bytes.Length >= 512) return;
        var target = new Span<byte>(buffer, bytes.Length + 1);
        bytes.CopyTo(target);
        target[bytes.Length] = 0;
    }

    /// <summary>Saves the next drawn frame as PNG at <paramref name="path"/> (relative paths from the working directory).</summary>
    public void TakeScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) { Log.Warning("A screenshot was asked for without a path."); return; }
        screenshotRequests.Add(Path.GetFullPath(path));
    }

    /// <summary>
    /// Runs frames until the window is closed (the engine's <see cref="EngineLoop.QuitRequested"/> stays set
    /// through a frame) or <paramref name="run"/>'s limit is reached.
    /// </summary>
    public void Run(RunOptions? run = null)
    {
        if (!IsOpen && !Open()) return;
        run ??= new RunOptions();
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while (IsOpen)
        {
            frames++;
            var last = (run.ExitAfterFrames is { } n && frames >= n)
                       || (run.ExitAfterSeconds is { } s && clock.Elapsed.TotalSeconds >= s)
                       || (run.ExitWhen?.Invoke() ?? false);
            if (last && !string.IsNullOrWhiteSpace(run.ScreenshotPath)) TakeScreenshot(run.ScreenshotPath);
            Frame();
            if (last || loop.QuitRequested) break;
        }
    }

    /// <summary>One iteration of the loop: devices, engine frame, drawing, presenting.</summary>
    public void Frame()
    {
        if (!IsOpen) return;
        CheckThread();
        var frameStart = pace.Elapsed.TotalSeconds;
        // raylib keeps its close flag set for good: report the request once, so an app that
        // cancels it (a "leave the chapter?" question) is not asked again every frame.
        if (!closeReported && RL.WindowShouldClose())
        {
            closeReported = true;
            loop.QuitRequested = true;
        }

        var hasFocus = RL.IsWindowFocused();
        if (hasFocus != focused)
        {
            focused = hasFocus;
            loop.ReportFocus(hasFocus);
            frameChanges.Invalidate();
        }
        TrackPlacement();
        UpdateViewport();
        input.Poll(loop.Input, Viewport, MouseScale());
        if (RL.IsKeyPressed(KeyboardKey.F12)) TakeScreenshot(NextScreenshotPath());
        if (RL.IsKeyPressed(KeyboardKey.F2)) ShowStats = !ShowStats;
        ApplyFrameRate();

        loop.RunFrame();

        DrawList? list = null;
        try { list = DrawListSource?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "Draw list"); }
        var now = pace.Elapsed.TotalSeconds;
        if (Viewport != drawnViewport || CanvasBackground != drawnBackground)
        {
            (drawnViewport, drawnBackground) = (Viewport, CanvasBackground);
            frameChanges.Invalidate();
        }
        // An unchanged picture is not drawn again; it is still presented now and then, so a
        // window uncovered or moved between screens never keeps a stale or empty surface for long.
        if (ShowStats && now - statsShownAt >= 0.5)
        {
            statsShownAt = now;
            statsLine = Stats.Summary();
            frameChanges.Invalidate();
        }
        var changed = frameChanges.Changed(list);
        var draw = pacer.ShouldDraw(now, changed, frameChanges.MotionOnly, loop.Input.Frame.Count > 0);
        if (screenshotRequests.Count == 0 && !draw && now - lastPresent < RepresentSeconds)
        {
            Stats.Add((pace.Elapsed.TotalSeconds - frameStart) * 1000, 0, drawn: false);
            RL.PollInputEvents();
            var target = appliedFrameRate > 0 ? 1.0 / appliedFrameRate : 1.0 / 90;
            var wait = target - (now - lastFrameEnd);
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            lastFrameEnd = pace.Elapsed.TotalSeconds;
            SkippedFrames++;
            FrameCount++;
            return;
        }

        var cpuBefore = Environment.CpuUsage.TotalTime;
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        DrawFrame(list);
        if (ShowStats) DrawStats();
        if (screenshotRequests.Count > 0)
        {
            SaveScreenshots();
            frameChanges.Invalidate();
        }
        // raylib's own F12 capture, inside EndDrawing, fails by design (see DisableNativeCapture): its
        // warnings about that are not news. It polls the keys first, so the frame cannot be told in advance.
        RL.SetTraceLogLevel(TraceLogLevel.None);
        Stats.Add((pace.Elapsed.TotalSeconds - frameStart) * 1000, renderer?.QuadsDrawn ?? 0, drawn: true);
        RL.EndDrawing();
        pacer.Drawn(now, (Environment.CpuUsage.TotalTime - cpuBefore).TotalSeconds);
        ApplyNativeLogLevel();
        lastPresent = lastFrameEnd = pace.Elapsed.TotalSeconds;
        FrameCount++;
    }

    private const double RepresentSeconds = 1.0;
    private readonly FrameChangeTracker frameChanges = new();
    private readonly AmbientPacer pacer = new();
    private readonly Stopwatch pace = Stopwatch.StartNew();
    private double lastPresent = double.NegativeInfinity, lastFrameEnd;
    private Letterbox drawnViewport;
    private Color drawnBackground;

    /// <summary>Frame times and draw calls; F2 shows them over the picture.</summary>
    public FrameStats Stats { get; } = new();

    public bool ShowStats { get; set; }

    private double statsShownAt = double.NegativeInfinity;
    private string statsLine = "";

    private void DrawStats()
    {
        var width = RL.MeasureText(statsLine, 10) + 12;
        RL.DrawRectangle(4, 4, width, 20, new Raylib_cs.Color(0, 0, 0, 190));
        RL.DrawText(statsLine, 10, 9, 10, new Raylib_cs.Color(120, 255, 140, 255));
    }

    /// <summary>Frames whose picture was unchanged, so nothing was drawn or presented.</summary>
    public long SkippedFrames { get; private set; }

    private void DrawFrame(DrawList? list)
    {
        var vp = Viewport;
        if (CanvasBackground.A > 0)
        {
            var c = CanvasBackground;
            RL.DrawRectangle(vp.X, vp.Y, vp.Width, vp.Height,
                new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255)));
        }
        if (list is null || renderer is null) return;
        try { renderer.Draw(list, vp); }
        catch (Exception ex) { Log.Exception(ex, "Drawing the frame"); }
    }

    private void UpdateViewport()
    {
        Viewport = Letterbox.Fit(RL.GetRenderWidth(), RL.GetRenderHeight());
        loop.Screen.SetSize(Viewport.Width, Viewport.Height);
    }

    private static Vector2 MouseScale()
    {
        var sw = RL.GetScreenWidth();
        var sh = RL.GetScreenHeight();
        return sw > 0 && sh > 0 ? new Vector2((float)RL.GetRenderWidth() / sw, (float)RL.GetRenderHeight() / sh) : Vector2.One;
    }

    private void ApplyFrameRate()
    {
        var rate = loop.TargetFrameRate;
        if (rate == appliedFrameRate) return;
        appliedFrameRate = rate;
        RL.SetTargetFPS(rate <= 0 ? 0 : rate);
    }

    private string NextScreenshotPath()
    {
        var folder = string.IsNullOrWhiteSpace(ScreenshotFolder) ? Environment.CurrentDirectory : ScreenshotFolder;
        var name = $"narrix-{DateTime.Now:yyyyMMdd-HHmmss}";
        var path = Path.Combine(folder, name + ".png");
        for (var i = 2; File.Exists(path) || screenshotRequests.Contains(path); i++) path = Path.Combine(folder, $"{name}-{i}.png");
        return path;
    }

    private void SaveScreenshots()
    {
        Rlgl.DrawRenderBatchActive();
        Texture2D? shot = null;
        try { shot = CaptureFramebuffer(); }
        catch (Exception ex) { Log.Exception(ex, "Screenshot"); }
        var requests = screenshotRequests.ToArray();
        screenshotRequests.Clear();
        if (shot is null) return;
        byte[] png;
        try { png = ImageCodec.EncodePng(shot); }
        catch (Exception ex) { Log.Exception(ex, "Screenshot encoding"); return; }
        foreach (var path in requests)
        {
            try
            {
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.WriteAllBytes(path, png);
                Log.Info($"Screenshot saved to '{path}'.");
            }
            catch (Exception ex)
            {
                Log.Error($"Screenshot '{path}' could not be written: {ex.Message}");
                continue;
            }
            try { OnScreenshotSaved?.Invoke(path); }
            catch (Exception ex) { Log.Exception(ex, "OnScreenshotSaved"); }
        }
    }

    /// <summary>The window's pixels as drawn so far this frame (before presenting), opaque.</summary>
    private static Texture2D? CaptureFramebuffer()
    {
        var image = RL.LoadImageFromScreen();
        try
        {
            if (image.Data is null || image.Width <= 0 || image.Height <= 0 || image.Format != PixelFormat.UncompressedR8G8B8A8) return null;
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            for (var i = 3; i < bytes.Length; i += 4) bytes[i] = 255;
            return new Texture2D(image.Width, image.Height, bytes, "screenshot");
        }
        finally { RL.UnloadImage(image); }
    }

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != threadId)
            throw new InvalidOperationException("The window is used from a thread other than the one that opened it.");
    }

    public void Dispose()
    {
        if (!IsOpen) return;
        renderer?.Dispose();
        renderer = null;
        RL.CloseWindow();
        IsOpen = false;
    }
}
