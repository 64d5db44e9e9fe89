using System.Diagnostics;
using SkiaSharp;

namespace Orvo.Engine.Text;

/// <summary>
/// Finds fonts on the system and builds the default font: a sans-serif face first, then faces
/// for scripts it lacks (CJK when installed). A setting (<see cref="OverridePath"/>) or the
/// command line's --font puts a chosen file first.
/// </summary>
public static class FontLibrary
{
    private static readonly object gate = new();
    private static Font? regular, bold;

    /// <summary>A TTF/OTF file to use before any system font.</summary>
    public static string? OverridePath { get; set; }

    public static Font Default => Get(false);
    public static Font Bold => Get(true);

    /// <summary>Forgets the fonts built so far (after the override changed).</summary>
    public static void Reset() { lock (gate) { regular = null; bold = null; } }

    private static Font Get(bool isBold)
    {
        lock (gate)
        {
            if (isBold) return bold ??= Build(true);
            return regular ??= Build(false);
        }
    }

    private static Font Build(bool isBold)
    {
        var faces = new List<FontFace>();
        void Add(string? path)
        {
            if (string.IsNullOrEmpty(path) || !File.Exists(path) || faces.Any(f => f.Path == path)) return;
            var tf = SKTypeface.FromFile(path);
            if (tf is null) { Log.Warning($"Font file '{path}' could not be read."); return; }
            faces.Add(new FontFace(tf.FamilyName, path, tf));
        }
        Add(OverridePath);
        Add(Match(isBold ? "sans-serif:bold" : "sans-serif"));
        Add(Match(isBold ? "Noto Sans CJK SC:bold" : "Noto Sans CJK SC"));
        Add(Match("sans-serif:lang=zh-cn"));
        foreach (var p in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc" })
            Add(p);
        if (faces.Count == 0)
        {
            var tf = SKTypeface.Default;
            faces.Add(new FontFace(tf.FamilyName, "", tf));
            Log.Warning("No font file was found; text uses the built-in default face.");
        }
        return new Font(isBold ? "Default Bold" : "Default", faces);
    }

    /// <summary>The file fontconfig picks for a pattern, or null.</summary>
    public static string? Match(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(3000);
            return string.IsNullOrWhiteSpace(output) ? null : output.Trim();
        }
        catch (Exception)
        {
            return null;
        }
    }
}
