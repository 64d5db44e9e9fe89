using System.Collections;
using System.Runtime.CompilerServices;

namespace Orvo.Core.Util;

/// <summary>
/// Awaits one engine wait instruction. The wait runs as a routine of <see cref="FrameWaitRunner"/>;
/// the awaiting code resumes inside that routine's step on the main thread, never in the frame the
/// wait began, except for an end-of-frame wait, which resumes at the end of that frame.
/// </summary>
public sealed class FrameWaitAwaiter<TInstruction> : INotifyCompletion
{
    private Action? _continuation;
    private bool _isCompleted;

    public FrameWaitAwaiter(TInstruction instruction)
    {
        Instruction = instruction;
        FrameWaitRunner.S.StartCoroutine(Run());
    }

    public TInstruction Instruction { get; }

    public bool IsCompleted
    {
        get => _isCompleted;
        private set
        {
            _isCompleted = value;
            if (!value) return;
            var continuation = _continuation;
            _continuation = null;
            continuation?.Invoke();
        }
    }

    public void OnCompleted(Action continuation)
    {
        // Late registration after completion would otherwise be lost.
        if (_isCompleted) { continuation(); return; }
        _continuation = continuation;
    }

    public TInstruction GetResult() => Instruction;

    private IEnumerator Run()
    {
        yield return Instruction;
        IsCompleted = true;
    }
}
