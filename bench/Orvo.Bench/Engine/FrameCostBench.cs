using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvo.Engine;
using Orvo.Engine.Testing;
using Orvo.Engine.Tweening;

namespace Orvo.Bench.Engine;

/// <summary>
/// One headless frame over 2000 elements (each with a component that updates, in a tree four levels
/// deep), 200 endless tweens and 100 repeating delayed calls, against a bare for-loop calling a
/// method on the same 2000 components. Divide the means by 2000 for the cost per element.
/// </summary>
[MemoryDiagnoser]
public class FrameCostBench
{
    private const int ElementCount = 2000;
    private const int Fanout = 10;
    private const int TweenCount = 200;
    private const int DelayedCallCount = 100;

    private HeadlessHost host = null!;
    private Ticker[] tickers = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        host = new HeadlessHost(1.0 / 90.0);
        tickers = new Ticker[ElementCount];

        var parents = new Queue<Element>();
        var root = new Element("Root");
        tickers[0] = root.AddComponent<Ticker>();
        parents.Enqueue(root);
        var made = 1;
        while (made < ElementCount)
        {
            var parent = parents.Dequeue();
            for (var i = 0; i < Fanout && made < ElementCount; i++, made++)
            {
                var e = new Element($"E{made}", parent);
                tickers[made] = e.AddComponent<Ticker>();
                parents.Enqueue(e);
            }
        }

        for (var i = 0; i < TweenCount; i++)
        {
            // Spread over the tree, so some tweened elements carry subtrees.
            var rt = tickers[i * 10 + 1].Transform;
            rt.TweenAnchorPos(new Vector2(100 + i, 50), 0.5f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo);
        }

        for (var i = 0; i < DelayedCallCount; i++)
        {
            var owner = tickers[i];
            host.Loop.Scheduler.Invoke(owner, "Ping", owner.Ping, 0.05f + i * 0.01f, 0.25f);
        }

        host.Step(10);
    }

    [Benchmark(Baseline = true)]
    public int BareLoop()
    {
        var list = tickers;
        for (var i = 0; i < list.Length; i++) list[i].Tick();
        return list[0].Count;
    }

    [Benchmark]
    public void Frame() => host.Step();

    private sealed class Ticker : Component
    {
        public int Count;
        public int Pings;

        public void Tick() => Count++;
        public void Ping() => Pings++;

        protected internal override void Update() => Tick();
    }
}
