/*
 * Starts the built app as a child process with a real window and judges it by its exit code, its
 * screenshot and, for the library page, the files in its data folder. Both tests need a display,
 * so DisplayFact skips them where none is available. Pixel counts stand in for looking at the
 * page: each test counts colours that the expected page must show and compares them with a
 * threshold.
 */
using System.Diagnostics;
using Orvo.Engine.Graphics;

namespace Orvo.App.Tests.Hosting;

/// <summary>A fact skipped where no display can be reached (CI runs it under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit reports a fact as skipped when Skip is not null, so the check is made when the
    /// attribute is created, before the test starts.
    /// </summary>
    public DisplayFactAttribute()
    {
        if (!Orvo.Engine.Raylib.RaylibWindow.IsDisplayAvailable) Skip = "No display (DISPLAY is not set); run under xvfb-run to open the window.";
    }
}

public class WindowAppTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "narrix-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [DisplayFact]
    public void The_app_opens_on_the_installed_sample_library_and_saves_a_screenshot()
    {
        var shot = Path.Combine(dir, "lib.png");
        var info = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { "exec", Path.Combine(AppContext.BaseDirectory, "narrix.dll"), "--data-dir", Path.Combine(dir, "data"), "--window", "402x870", "--screenshot", shot, "--exit-after", "1.5" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(info)!;
        // Both streams are drained while the child runs; a full pipe that nobody reads would block
        // the child and use up the wait.
        _ = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        // A guard against a hung child, not a timing.
        Assert.True(p.WaitForExit(120_000), "narrix did not exit");
        Assert.True(p.ExitCode == 0, output.Result);

        Assert.True(File.Exists(Path.Combine(dir, "data", "library", "moon-cafe", "ch2.orvo")));
        Assert.True(File.Exists(Path.Combine(dir, "data", "host.db")));
        Assert.True(new FileInfo(Path.Combine(dir, "data", "logs", "narrix.log")).Length > 0);
        var image = ImageCodec.Decode(File.ReadAllBytes(shot), "lib")!;
        Assert.Equal((402, 870), (image.Width, image.Height));
        int paper = 0, accent = 0;
        // Each pixel takes four bytes, and the fourth is not looked at.
        for (var i = 0; i < image.Pixels.Length; i += 4)
        {
            var (r, g, b) = (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
            // A channel may be off by up to 3, so red passes from 241 to 247.
            if (Math.Abs(r - 0xF4) < 4 && Math.Abs(g - 0xF1) < 4 && Math.Abs(b - 0xEC) < 4) paper++;
            if (Math.Abs(r - 0xFF) < 8 && Math.Abs(g - 0x5C) < 8 && Math.Abs(b - 0x8A) < 8) accent++;
        }
        // At 402 by 870 there are 349,740 pixels, so more than 116,580 must have the background
        // colour.
        Assert.True(paper > image.Width * image.Height / 3, $"{paper} background pixels: the library page is not on screen");
        Assert.True(accent > 2000, $"{accent} accent pixels: no \"Continue\" button");
    }

    [DisplayFact]
    public void Read_with_a_screenshot_alone_waits_for_the_first_node_then_exits()
    {
        var shot = Path.Combine(dir, "node.png");
        // No --exit-after is given, so the app has to end by itself once the screenshot is taken.
        var info = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { "exec", Path.Combine(AppContext.BaseDirectory, "narrix.dll"), "read", "--book", "moon_cafe", "--chapter", "ch1", "--from-start",
                "--data-dir", Path.Combine(dir, "data"), "--window", "402x870", "--screenshot", shot },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(info)!;
        var error = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        // A guard against a run that never ends (the fault), not a timing.
        Assert.True(p.WaitForExit(120_000), "narrix read --screenshot did not exit");
        Assert.True(p.ExitCode == 0, error.Result);
        // The first node is a narration box: light pixels on the dark stage, its text typed in.
        var image = ImageCodec.Decode(File.ReadAllBytes(shot), "node")!;
        // Pixels with red of 20 or less count as neither, which keeps the darkest surroundings out
        // of the text count.
        int light = 0, dark = 0;
        for (var i = 0; i < image.Pixels.Length; i += 4)
        {
            var (r, g, b) = (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
            if (r > 230 && g > 220 && b > 200) light++;
            else if (r < 120 && g < 120 && b < 120 && r > 20) dark++;
        }
        // A twenty-fifth of the 349,740 pixels is 13,989, a small share because the box covers
        // only part of the window.
        Assert.True(light > image.Width * image.Height / 25, $"{light} light pixels: the node is not on screen");
        Assert.True(dark > 300, $"{dark} text pixels: the node's text is not typed");
    }
}
