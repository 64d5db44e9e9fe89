namespace Orvo.Engine.Storage;

public enum KeyValueStoreState
{
    /// <summary>Reads and writes go to the file.</summary>
    Ready,

    /// <summary>The file belongs to a newer, incompatible version: it is read, never written.</summary>
    ReadOnly,

    /// <summary>The file could not be opened: reads give defaults, sets are refused.</summary>
    Unavailable,

    /// <summary>Disposed.</summary>
    Closed,
}
