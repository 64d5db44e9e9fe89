using BenchmarkDotNet.Attributes;
using Orvo.Engine;
using Orvo.Engine.Graphics;

namespace Orvo.Bench.Graphics;

/// <summary>
/// One scene picture of the sample book (1990×2688, PNG) decoded as stored, the baseline, and for a
/// window on a 1200-pixel display (at most 1200 high at full screen; the box a scene must cover is
/// the canvas's width with the pan's overhang by its height): decoded, then halved.
/// </summary>
[MemoryDiagnoser]
public class PictureDecodeBench
{
    private byte[] png = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        png = File.ReadAllBytes(Path.Combine(RepoRoot(), "samples/library/moon-cafe/ch1/res/scene/cafe.png"));
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Orvo.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository holding Orvo.sln was not found above " + AppContext.BaseDirectory);
    }

    private static PictureFit Window(int height) => new((int)MathF.Ceiling((1242 + 80) * height / 2688f), height);

    [Benchmark(Baseline = true)]
    public int Stored() => ImageCodec.Decode(png, "cafe")!.Width;

    [Benchmark]
    public int ForTheWindow() => ImageCodec.Decode(png, "cafe", Window(1200))!.Width;
}
