/*
 * Times one Log.Info call with two kinds of listener behind it: an empty delegate, or the built
 * title bar stage whose bridge adapter only adds up lengths. Each kind has its own setup, and the
 * cleanup copes with whichever one ran.
 */
using BenchmarkDotNet.Attributes;
using Orvo.Bridge;
using Orvo.Engine;
using Orvo.Engine.Testing;
using Orvo.Engine.UI;
using Orvo.Narrix.UI.Popup;

namespace Orvo.Bench.Chrome;

/// <summary>
/// A log line forwarded to the host by the title bar (filters, cleaning, the host's JSON), against the
/// same line reaching a subscriber that does nothing with it.
/// </summary>
[MemoryDiagnoser]
public class LogForwardingBench
{
    private HeadlessHost host = null!;
    private IDisposable? bare;
    private Element? root;

    private sealed class DroppingAdapter : BridgeAdapter
    {
        /// <summary>
        /// Counts characters, as it sums log.Length.
        /// </summary>
        public long Bytes;
        protected override void UnityCallNative(string request) { }
        protected override void PrintUnityLog(string log) => Bytes += log.Length;
    }

    [GlobalSetup(Target = nameof(BareSubscriber))]
    public void SetupBare()
    {
        Log.ConsoleEnabled = false;
        bare = Log.Subscribe(_ => { });
    }

    [GlobalSetup(Targets = [nameof(ForwardedLine), nameof(ForwardedLineWithAddress)])]
    public void SetupForwarding()
    {
        Log.ConsoleEnabled = false;
        host = new HeadlessHost();
        UIBindings.Install();
        // The factory is in place before the reset and the stage, so an adapter made from here on
        // drops its output.
        APIManager.AdapterFactory = e => e.AddComponent<DroppingAdapter>();
        APIManager.Reset();
        root = new Element("StoryBoard");
        root.AddComponent<Canvas>();
        ChromeStage.Build(root);
        host.Step(2);
        Orvo.Core.IOC.IOC.Resolve<TopTitle>()!.UnityLogAbout(0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Only one setup runs before a benchmark, so the other's field is still null here.
        bare?.Dispose();
        if (root is not null) Element.DestroyImmediate(root);
    }

    [Benchmark(Baseline = true)]
    public void BareSubscriber() => Log.Info("Next c1_002");

    [Benchmark]
    public void ForwardedLine() => Log.Info("Next c1_002");

    /// <summary>
    /// Same path as ForwardedLine; the gap between them is what a longer line with an address and
    /// query adds.
    /// </summary>
    [Benchmark]
    public void ForwardedLineWithAddress() => Log.Info("HTTPDownLoad https://cdn.example.com/scene/ab12.ab?token=s3cr3t&uid=7 done");
}
