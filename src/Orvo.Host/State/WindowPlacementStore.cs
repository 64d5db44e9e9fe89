using System.Text.Json;
using System.Text.Json.Nodes;
using Orvo.Engine;
using Orvo.Engine.Platform;

namespace Orvo.Host.State;

/// <summary>Where the reader's window was and whether it was full screen, kept for the next start.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen);

/// <summary>Keeps the window's place in the data folder ("window.json"); a damaged or foreign file is ignored.</summary>
public static class WindowPlacementStore
{
    public const string FileName = "window.json";
    private const int Version = 1;

    // Smaller than this is not a window anybody meant to keep; larger is not a display we know.
    private const int MinSide = 120, MaxSide = 16384;

    public static WindowPlacement? Load(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object || !r.TryGetProperty("version", out var v) || v.GetInt32() != Version) return null;
            var p = new WindowPlacement(r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(), r.GetProperty("width").GetInt32(),
                r.GetProperty("height").GetInt32(), r.TryGetProperty("fullScreen", out var f) && f.ValueKind == JsonValueKind.True);
            if (p.Width is < MinSide or > MaxSide || p.Height is < MinSide or > MaxSide || Math.Abs(p.X) > MaxSide || Math.Abs(p.Y) > MaxSide)
                return null;
            return p;
        }
        catch (Exception ex) when (ex is JsonException or IOException or KeyNotFoundException or InvalidOperationException or FormatException or UnauthorizedAccessException)
        {
            Log.Warning("The window's saved place could not be read (" + ex.Message + "); it opens at the default place.");
            return null;
        }
    }

    public static void Save(string dataDirectory, WindowPlacement placement)
    {
        var json = new JsonObject
        {
            ["version"] = Version,
            ["x"] = placement.X,
            ["y"] = placement.Y,
            ["width"] = placement.Width,
            ["height"] = placement.Height,
            ["fullScreen"] = placement.FullScreen,
        }.ToJsonString();
        if (!AtomicFile.WriteAllText(Path.Combine(dataDirectory, FileName), json))
            Log.Warning("The window's place could not be saved.");
    }
}
