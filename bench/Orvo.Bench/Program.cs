using BenchmarkDotNet.Running;
using Orvo.Bench.Start;

namespace Orvo.Bench;

/// <summary>Every benchmark class in this assembly; pick with --filter. "floor PACKAGE [PASSWORD]" is the start floor bench/run times.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "floor") return StartFloor.Run(args[1..]);
        if (args.Length > 0 && args[0] == "allocs") return Flow.AdvanceAllocations.Run();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
