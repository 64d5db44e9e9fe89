using BenchmarkDotNet.Running;

namespace Orvo.Bench;

/// <summary>Every benchmark class in this assembly; pick with --filter.</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
