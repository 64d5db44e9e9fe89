using Orvo.Engine;

namespace Orvo.Core.Util;

/// <summary>Makes the engine's wait instructions awaitable: <c>await new WaitForSeconds(1);</c></summary>
public static class FrameWaitExtensions
{
    public static FrameWaitAwaiter<WaitForSeconds> GetAwaiter(this WaitForSeconds instruction) => new(instruction);

    public static FrameWaitAwaiter<WaitForEndOfFrame> GetAwaiter(this WaitForEndOfFrame instruction) => new(instruction);

    public static FrameWaitAwaiter<WaitForFixedUpdate> GetAwaiter(this WaitForFixedUpdate instruction) => new(instruction);

    public static FrameWaitAwaiter<WaitUntil> GetAwaiter(this WaitUntil instruction) => new(instruction);

    /// <summary>Resumes once the operation is done; the await gives back the operation itself.</summary>
    public static FrameWaitAwaiter<TOperation> GetAwaiter<TOperation>(this TOperation operation) where TOperation : AsyncOperation => new(operation);
}
