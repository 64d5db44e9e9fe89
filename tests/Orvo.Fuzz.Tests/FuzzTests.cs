using System.Globalization;
using Xunit.Abstractions;

namespace Orvo.Fuzz.Tests;

/// <summary>
/// The fuzz run. In the normal test run a short one (a fixed seed, a few hundred cases, under a
/// minute); the long form is the same test with NARRIX_FUZZ_CASES (and NARRIX_FUZZ_SECONDS,
/// NARRIX_FUZZ_SEED) set; NARRIX_FUZZ_REPLAY=target:seed:index (as a failure is listed) runs one case again.
/// </summary>
public class FuzzTests(ITestOutputHelper output)
{
    private static int Env(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    [Fact]
    public void Damaged_inputs_end_in_a_log_line_or_a_normal_result()
    {
        var seed = Env("NARRIX_FUZZ_SEED", 20261225);
        var cases = Env("NARRIX_FUZZ_CASES", 280);
        var seconds = Env("NARRIX_FUZZ_SECONDS", Environment.GetEnvironmentVariable("NARRIX_FUZZ_CASES") is null ? 40 : 24 * 3600);
        (string, int, int)? only = null;
        if (Environment.GetEnvironmentVariable("NARRIX_FUZZ_REPLAY") is { } replay && replay.Split(':') is [var t, var s, var i])
            only = (t, int.Parse(s, CultureInfo.InvariantCulture), int.Parse(i, CultureInfo.InvariantCulture));
        var log = Environment.GetEnvironmentVariable("NARRIX_FUZZ_LOG");
        var targets = Environment.GetEnvironmentVariable("NARRIX_FUZZ_TARGETS")?.Split(',') is { } names
            ? Targets.All.Append(Targets.Clean).Where(t => names.Contains(t.Name)).ToArray() : Targets.All;
        var runner = new FuzzRunner
        {
            Targets = targets,
            ProgressEvery = Env("NARRIX_FUZZ_PROGRESS", 100),
            Progress = line =>
            {
                if (log is not null) File.AppendAllText(log, DateTime.UtcNow.ToString("HH:mm:ss ", CultureInfo.InvariantCulture) + line + "\n");
            },
        };
        var report = runner.Run(seed, cases, seconds, only: only);
        var summary = $"fuzz seed {seed}: {report}";
        // For a look at the heap after the run (a tool attaches in the meantime).
        if (Env("NARRIX_FUZZ_HOLD", 0) is > 0 and var hold) Thread.Sleep(hold * 1000);
        output.WriteLine(summary);
        foreach (var f in report.Failures) output.WriteLine(f.ToString());
        foreach (var slow in report.Slow) output.WriteLine("slow: " + slow);
        if (log is not null) File.AppendAllText(log, summary + "\n" + string.Join("\n", report.Failures.Select(f => f.ToString()).Concat(report.Slow.Select(x => "slow: " + x))) + "\n");
        Assert.True(report.Failures.Count == 0, summary + "\n" + string.Join("\n", report.Failures.Take(20)));
        Assert.True(report.Cases > 0, summary);
    }
}
