using Orvo.Core.Framework;
using Orvo.Core.IOC;
using Orvo.Engine;
using Orvo.Engine.Testing;
using Orvo.Timer;

namespace Orvo.Reader.Tests.Core;

/// <summary>A fresh headless loop and a clean slate of the framework's process-wide state.</summary>
public abstract class CoreFixture : IDisposable
{
    private readonly IDisposable logSubscription;

    protected CoreFixture(double frameDelta = 0.25)
    {
        Log.ConsoleEnabled = false;
        IOC.ClearAll();
        TimerManager.ResetIdsForTests();
        DiscoverTool.ResetForTests();
        ModuleEventManager.Dispose();
        Host = new HeadlessHost(frameDelta);
        logSubscription = Log.Subscribe(e => { lock (Logs) Logs.Add(e); });
        Host.Step();
    }

    protected HeadlessHost Host { get; }

    protected List<LogEntry> Logs { get; } = new();

    protected double Now => Host.Loop.Time.Time;

    protected IEnumerable<string> Messages(LogType type)
    {
        lock (Logs) return Logs.Where(l => l.Type == type).Select(l => l.Message).ToList();
    }

    /// <summary>Runs work inside a frame's scheduled phase, as reader code runs.</summary>
    protected void InFrame(Action work)
    {
        Host.Loop.Scheduler.Post(work);
        Host.Step();
    }

    public virtual void Dispose() => logSubscription.Dispose();
}
