namespace Orvo.Bridge;

/// <summary>Called with the sender's state and the answer's result text.</summary>
public delegate void Callback(object? state, string result);
