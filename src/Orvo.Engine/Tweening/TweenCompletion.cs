namespace Orvo.Engine.Tweening;

/// <summary>
/// Waits for a tween to complete or be killed: <c>yield return tween.WaitForCompletion()</c> in a
/// routine, or <c>await tween.WaitForCompletion()</c>, which resumes on the loop thread.
/// </summary>
public sealed class TweenCompletion : CustomYieldInstruction
{
    internal TweenCompletion(Tween tween) => Tween = tween;

    public Tween Tween { get; }

    public override bool KeepWaiting => !Tween.killed && !Tween.completeFired;

    public FrameAwaitable.Awaiter GetAwaiter() => new FrameAwaitable(this, null).GetAwaiter();
}
