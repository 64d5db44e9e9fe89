/*
 * Wraps callbacks as scheduler posts: Post returns at once, while Send from another thread blocks
 * until the loop has run the callback.
 */
namespace Orvo.Engine;

/// <summary>Posts continuations to the loop, in order, so every await resumes inside the frame loop.</summary>
public sealed class LoopSynchronizationContext(Scheduler scheduler) : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => scheduler.Post(() => d(state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        // Waiting here would deadlock, as only this thread runs posts.
        if (scheduler.IsLoopThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        scheduler.Post(() =>
        {
            // Setting the event in finally releases the sender even when the callback throws.
            try { d(state); } catch (Exception ex) { error = ex; } finally { done.Set(); }
        });
        done.Wait();
        if (error is not null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;
}
