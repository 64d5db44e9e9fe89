using System.Runtime.CompilerServices;
using Orvo.Core.Session;
using Orvo.Narrix.Util;

namespace Orvo.App.Tests;

internal static class TestSetup
{
    /// <summary>Below it, each test reading gets a data folder of its own.</summary>
    internal static readonly string DataRoot = Path.Combine(Path.GetTempPath(), "narrix-tests-" + Environment.ProcessId);

    // Tests never write into the user's own data folder, also those that open no reading of their own.
    [ModuleInitializer]
    internal static void Init()
    {
        Orvo.Engine.Platform.AppPaths.SetDataDirectory(DataRoot);
        ReadingSetup.Process.DataFolder = DataRoot;
        LocalRecords.UseMemory();
    }

    /// <summary>The log lines written for this host's readings (on its thread or in the work it started); the test opens its reading first.</summary>
    internal static IDisposable OwnLogs(Action<Orvo.Engine.LogEntry> add)
    {
        var setup = ReadingSetup.Current;
        return Orvo.Engine.Log.Subscribe(e => { if (ReferenceEquals(ReadingSetup.Current, setup)) add(e); });
    }

    /// <summary>A reading of the test's own: a fresh host state, its own data folder (made when used), records in memory.</summary>
    internal static ReadingSession OpenReading(ReadingSetup? setup = null)
    {
        setup ??= new ReadingSetup(Path.Combine(DataRoot, Guid.NewGuid().ToString("N")));
        var reading = ReadingSession.Open(setup);
        LocalRecords.UseMemory();
        return reading;
    }
}
