using System.Numerics;
using Orvo.Engine;
using Orvo.Narrix;
using Orvo.Narrix.Core;

namespace Orvo.App.Hosting;

/// <summary>
/// A test aid for the window: with NARRIX_TEXT_CHECK=DIR set, the window app reads on by itself, tapping
/// low in the window through the real input path as a reader would (again when a tap did
/// nothing), watches every text node with <see cref="TextVisibilityProbe"/> and saves a screenshot of
/// each when it is tapped away. At the first node it cannot go past by tapping (a choice, a dress-up
/// panel) or at the chapter's end it writes DIR/report.txt ("seen ID", "lost ID: why", "stopped at ID")
/// and closes the window.
/// </summary>
public sealed class WindowTextCheck
{
    public const string Variable = "NARRIX_TEXT_CHECK";
    private const double ShowTime = 0.8, RetapTime = 1.5, GiveUpTime = 6;

    private readonly EngineLoop loop;
    private readonly string folder;
    private readonly Action<string> screenshot;
    private readonly TextVisibilityProbe probe = new();
    private ChatInfoModel? node;
    private double since, lastTap = double.NegativeInfinity, shownAt = double.NaN;
    private bool releasePending, done;

    private WindowTextCheck(EngineLoop loop, string folder, Action<string> screenshot)
    {
        this.loop = loop;
        this.folder = folder;
        this.screenshot = screenshot;
    }

    /// <summary>Starts the check when the variable names a folder; otherwise does nothing.</summary>
    public static void AttachFromEnvironment(EngineLoop loop, Action<string> screenshot)
    {
        if (Environment.GetEnvironmentVariable(Variable) is not { Length: > 0 } dir) return;
        Directory.CreateDirectory(dir);
        var check = new WindowTextCheck(loop, dir, screenshot);
        loop.AddSystem(FramePhase.EndOfFrame, "window text check", check.Frame, int.MaxValue);
    }

    private void Frame()
    {
        if (done) return;
        var now = loop.Time.UnscaledTime;
        // Low in the window, below the bubbles and panels, where a reader taps to go on.
        var center = new Vector2(loop.Screen.Width / 2f, loop.Screen.Height * 0.9f);
        if (releasePending)
        {
            loop.Input.PointerUp(center);
            releasePending = false;
        }
        probe.Sample();
        var current = NarrixManager.Current;
        if (!ReferenceEquals(current, node))
        {
            node = current;
            since = now;
            shownAt = double.NaN;
        }
        if (current is null) return;
        if (current.type is not (NodeTypes.Chat or NodeTypes.Action or NodeTypes.Item))
        {
            if (now - since >= RetapTime) Finish("stopped at " + current.id + " (" + current.type + ")");
            return;
        }
        if (current.end && lastTap >= since && now - lastTap >= RetapTime)
        {
            Finish("stopped at " + current.id + " (the chapter's end)");
            return;
        }
        if (probe.CurrentShown && double.IsNaN(shownAt)) shownAt = now;
        var ready = !double.IsNaN(shownAt) ? now - shownAt >= ShowTime : now - since >= GiveUpTime;
        if (!ready || now - lastTap < RetapTime) return;
        if (lastTap < since) screenshot(Path.Combine(folder, current.id + ".png"));
        loop.Input.PointerMove(center);
        loop.Input.PointerDown(center);
        releasePending = true;
        lastTap = now;
    }

    private void Finish(string how)
    {
        done = true;
        probe.Finish();
        var lines = probe.Seen.Select(id => "seen " + id).Concat(probe.Lost.Select(l => "lost " + l)).Append(how);
        File.WriteAllLines(Path.Combine(folder, "report.txt"), lines);
        loop.QuitRequested = true;
    }
}
