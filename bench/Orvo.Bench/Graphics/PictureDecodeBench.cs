using BenchmarkDotNet.Attributes;
using Orvo.Engine;
using Orvo.Engine.Graphics;

namespace Orvo.Bench.Graphics;

/// <summary>
/// One scene picture of the sample book (1990×2688, PNG) decoded as stored, the baseline, and for a
/// window on a 1200-pixel display (at most 1200 high at full screen; the box a scene must cover is
/// the canvas's width with the pan's overhang by its height): decoded, then halved. And a figure's
/// part (800×1600, drawn up to 1152 high there) as stored and shrunk to 6/8; the same part and a
/// face (an emotion part, a few percent of its picture) trimmed of their transparent margins.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PictureDecodeBench
{
    private byte[] png = [];
    private byte[] part = [];
    private byte[] face = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        png = File.ReadAllBytes(Path.Combine(RepoRoot(), "samples/library/moon-cafe/ch1/res/scene/cafe.png"));
        part = File.ReadAllBytes(Path.Combine(RepoRoot(), "samples/library/moon-cafe/ch1/res/role/r1/skin/skin1.png"));
        face = File.ReadAllBytes(Path.Combine(RepoRoot(), "samples/library/moon-cafe/ch1/res/role/r1/emotion/happy_1.png"));
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Orvo.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository holding Orvo.sln was not found above " + AppContext.BaseDirectory);
    }

    private static PictureFit Window(int height) => new((int)MathF.Ceiling((1242 + 80) * height / 2688f), height);

    [Benchmark(Baseline = true), BenchmarkCategory("scene")]
    public int Stored() => ImageCodec.Decode(png, "cafe")!.Width;

    [Benchmark, BenchmarkCategory("scene")]
    public int ForTheWindow() => ImageCodec.Decode(png, "cafe", Window(1200))!.Width;

    [Benchmark(Baseline = true), BenchmarkCategory("figure")]
    public int PartStored() => ImageCodec.Decode(part, "skin1")!.Width;

    [Benchmark, BenchmarkCategory("figure")]
    public int PartForTheWindow() => ImageCodec.Decode(part, "skin1", new PictureFit(0, 1152))!.Width;

    [Benchmark, BenchmarkCategory("figure")]
    public int PartTrimmed() => ImageCodec.Decode(part, "skin1", new PictureFit(0, 1152) { TrimsMargins = true })!.Width;

    [Benchmark(Baseline = true), BenchmarkCategory("face")]
    public int FaceForTheWindow() => ImageCodec.Decode(face, "happy_1", new PictureFit(0, 1152))!.Width;

    [Benchmark, BenchmarkCategory("face")]
    public int FaceTrimmed() => ImageCodec.Decode(face, "happy_1", new PictureFit(0, 1152) { TrimsMargins = true })!.Width;
}
