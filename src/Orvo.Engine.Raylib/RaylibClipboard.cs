namespace Orvo.Engine.Raylib;

/// <summary>The system clipboard through raylib; text only. Empty and a no-op while no window is open.</summary>
public static class RaylibClipboard
{
    public static string GetText()
    {
        if (!Raylib_cs.Raylib.IsWindowReady()) return "";
        try { return Raylib_cs.Raylib.GetClipboardText_() ?? ""; }
        catch (Exception ex) { Log.Warning($"The clipboard could not be read: {ex.Message}"); return ""; }
    }

    public static void SetText(string? text)
    {
        if (!Raylib_cs.Raylib.IsWindowReady()) return;
        try { Raylib_cs.Raylib.SetClipboardText(text ?? ""); }
        catch (Exception ex) { Log.Warning($"The clipboard could not be written: {ex.Message}"); }
    }
}
