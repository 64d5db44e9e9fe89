using BenchmarkDotNet.Running;
using Orvo.Bench.Start;

namespace Orvo.Bench;

/// <summary>Every benchmark class in this assembly; pick with --filter. "floor PACKAGE [PASSWORD]" is the start floor bench/run times; "allocs [ADVANCES] [quiet]" lists what node advances allocate (quiet: times them alone); "restarts LIBRARY DATA COUNT PACKAGE" starts a chapter again and again in one process; "boards [READS]" reads the 5000-node chapter again and again.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "floor") return StartFloor.Run(args[1..]);
        if (args.Length > 0 && args[0] == "allocs") return Flow.AdvanceAllocations.Run(args[1..]);
        if (args.Length > 0 && args[0] == "restarts") return Restarts.Run(args[1..]);
        if (args.Length > 0 && args[0] == "boards") return Model.BoardReadLoop.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
