using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Orvo.App.Gallery;
using Orvo.Engine;
using Orvo.Engine.Testing;
using Orvo.Engine.UI;

namespace Orvo.Bench.Graphics;

/// <summary>
/// The CPU side of a frame of the gallery's busiest scene (nine aligned, wrapped labels and more),
/// headless: building its draw list alone, a steady frame, and a frame in which one wrapped
/// label's text changes (measured and laid out again, as when a bubble types). The baseline waits out the 90 fps budget (11.1 ms), so each ratio
/// reads as the share of the budget the CPU takes. The GPU's part is not measured here: headless
/// there is no GPU, and the draw list's submission runs in the window backend.
/// </summary>
[MemoryDiagnoser]
public class GalleryFrameBench
{
    private const double BudgetMs = 1000.0 / 90.0;
    private HeadlessHost host = null!;
    private UISystem ui = null!;
    private TextLabel typing = null!;
    private long typed;
    private string original = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        host = new HeadlessHost(1.0 / 90.0);
        ui = UISystem.Of(host.Loop);
        var root = new Element("Gallery");
        root.AddComponent<Canvas>();
        GalleryScenes.Build(GalleryScenes.Busiest, root);
        typing = root.GetComponentsInChildren<TextLabel>().First(l => l.Text.Length > 40);
        original = typing.Text;
        host.Step(5);
    }

    [Benchmark(Baseline = true)]
    public long Budget()
    {
        var sw = Stopwatch.StartNew();
        long spins = 0;
        while (sw.Elapsed.TotalMilliseconds < BudgetMs) spins++;
        return spins;
    }

    [Benchmark]
    public int DrawList()
    {
        UIRenderer.Build(host.Loop, ui.DrawList);
        return ui.DrawList.Commands.Count;
    }

    [Benchmark]
    public void SteadyFrame() => host.Step();

    [Benchmark]
    public void FrameWithTextChange()
    {
        // A text never shown before, so no cached layout answers for it.
        typing.Text = (typed++).ToString() + " " + original;
        host.Step();
    }
}
