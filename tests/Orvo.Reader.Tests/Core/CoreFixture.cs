/*
 * Gives each derived test its own reading and headless loop, and collects the log entries written
 * meanwhile. The constructor opens the reading before it makes the host and then runs one frame;
 * Dispose ends the log subscription before it closes the reading.
 */
using Orvo.Core.Session;
using Orvo.Engine;
using Orvo.Engine.Testing;

namespace Orvo.Reader.Tests.Core;

/// <summary>A fresh headless loop and a reading of the test's own.</summary>
public abstract class CoreFixture : IDisposable
{
    private readonly IDisposable logSubscription;
    private readonly ReadingSession reading;

    protected CoreFixture(double frameDelta = 0.25)
    {
        Log.ConsoleEnabled = false;
        reading = TestSetup.OpenReading();
        Host = new HeadlessHost(frameDelta);
        logSubscription = TestSetup.OwnLogs(e => { lock (Logs) Logs.Add(e); });
        Host.Step();
    }

    protected HeadlessHost Host { get; }

    protected List<LogEntry> Logs { get; } = new();

    protected double Now => Host.Loop.Time.Time;

    protected IEnumerable<string> Messages(LogType type)
    {
        // Copied under the same lock the log callback takes, so callers can enumerate the result
        // while entries still arrive.
        lock (Logs) return Logs.Where(l => l.Type == type).Select(l => l.Message).ToList();
    }

    /// <summary>Runs work inside a frame's scheduled phase, as reader code runs.</summary>
    protected void InFrame(Action work)
    {
        Host.Loop.Scheduler.Post(work);
        Host.Step();
    }

    public virtual void Dispose()
    {
        logSubscription.Dispose();
        reading.Dispose();
    }
}
