using Orvo.Engine;
using Orvo.Narrix.Setup;

namespace Orvo.App.Hosting;

/// <summary>Where the window app hands over to the reader once the host has selected a chapter.</summary>
public static class ReaderEntry
{
    public static readonly Action<EngineLoop>? StartReading = _ => ReaderStart.Begin();
}
