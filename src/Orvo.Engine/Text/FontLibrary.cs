using System.Diagnostics;
using SkiaSharp;

namespace Orvo.Engine.Text;

/// <summary>
/// Finds fonts on the system and builds the default font: a sans-serif face first, then faces
/// for scripts it lacks (CJK when installed). A setting (<see cref="OverridePath"/>) or the
/// command line's --font puts a chosen file first. Without fontconfig, well-known font paths
/// are tried, and without any font file Skia's built-in face is used.
/// </summary>
public static class FontLibrary
{
    private static readonly object gate = new();
    private static Font? regular, bold;

    private static readonly string[] KnownRegular =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
    ];

    private static readonly string[] KnownBold =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Bold.ttc",
    ];

    /// <summary>A TTF/OTF file to use before any system font.</summary>
    public static string? OverridePath { get; set; }

    private static string? matchCacheFile;
    private static FontMatchCache? matchCache;

    /// <summary>Where fontconfig's answers are kept between runs (null: ask fontconfig every run).</summary>
    public static string? MatchCacheFile
    {
        get { lock (gate) return matchCacheFile; }
        set { lock (gate) { matchCacheFile = value; matchCache = null; } }
    }

    public static Font Default => Get(false);
    public static Font Bold => Get(true);

    /// <summary>Forgets the fonts built so far (after the override changed).</summary>
    public static void Reset() { lock (gate) { regular = null; bold = null; } }

    /// <summary>Whether <paramref name="font"/> is the default regular font (without building it).</summary>
    internal static bool IsDefaultRegular(Font font) { lock (gate) return ReferenceEquals(font, regular); }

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
        var seen = new HashSet<string>();
        void Add(string? path, int index = 0, bool warnMissing = false)
        {
            if (string.IsNullOrEmpty(path)) return;
            if (!File.Exists(path))
            {
                if (warnMissing) Log.Warning($"Font file '{path}' was not found.");
                return;
            }
            if (!seen.Add($"{path}#{index}")) return;
            SKTypeface? tf = null;
            try { tf = SKTypeface.FromFile(path, index); } catch (Exception) { }
            if (tf is null) { Log.Warning($"Font file '{path}' could not be read."); return; }
            faces.Add(new FontFace(tf.FamilyName, path, tf));
        }
        void AddMatch(string pattern)
        {
            var m = CachedMatch(pattern);
            if (m is { } hit) Add(hit.Path, hit.Index);
        }

        Add(OverridePath, warnMissing: true);
        AddMatch(isBold ? "sans-serif:bold" : "sans-serif");
        AddMatch(isBold ? "Noto Sans CJK SC:bold" : "Noto Sans CJK SC");
        AddMatch(isBold ? "sans-serif:lang=zh-cn:bold" : "sans-serif:lang=zh-cn");
        foreach (var p in isBold ? KnownBold.Concat(KnownRegular) : KnownRegular)
        {
            // A collection's first face is the Japanese cut; fontconfig usually found the right one above.
            if (p.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) && faces.Any(f => f.Path == p)) continue;
            Add(p);
        }
        if (faces.Count == 0)
        {
            var tf = SKTypeface.Default;
            faces.Add(new FontFace(tf.FamilyName, "", tf));
            Log.Warning("No font file was found; text uses the built-in default face.");
        }
        return new Font(isBold ? "Default Bold" : "Default", faces);
    }

    private static (string Path, int Index)? CachedMatch(string pattern)
    {
        if (matchCacheFile is null) return MatchFace(pattern);
        matchCache ??= new FontMatchCache(matchCacheFile, FontMatchCache.SystemStamp());
        return matchCache.Match(pattern, MatchFace);
    }

    /// <summary>The file fontconfig picks for a pattern, or null (also when fontconfig is missing).</summary>
    public static string? Match(string pattern) => MatchFace(pattern)?.Path;

    internal static (string Path, int Index)? MatchFace(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}|%{index}", pattern])
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null) return null;
            if (!p.WaitForExit(3000))
            {
                try { p.Kill(); } catch (Exception) { }
                Log.Warning($"fc-match did not answer for '{pattern}'.");
                return null;
            }
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (output.Length == 0) return null;
            var bar = output.LastIndexOf('|');
            var path = bar < 0 ? output : output[..bar];
            var index = bar >= 0 && int.TryParse(output[(bar + 1)..], out var i) ? i : 0;
            return path.Length == 0 ? null : (path, index);
        }
        catch (Exception)
        {
            return null;
        }
    }
}
