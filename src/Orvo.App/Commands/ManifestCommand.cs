using Orvo.Scripting;

namespace Orvo.App.Commands;

/// <summary>
/// `narrix manifest DIR [--version V]`: writes the "files.txt" a reader's update check reads. DIR is an
/// update site (holding "hotfixjson/", "hotfixlua/", "hotfixres/"; each present part gets its own
/// manifest) or one part's folder.
/// </summary>
public static class ManifestCommand
{
    public static int Run(CommandLine cl, TextWriter output, TextWriter error)
    {
        var dir = cl.Positional[0];
        var version = cl.Get("--version");
        if (version is not null && (version.Length == 0 || version.Any(c => c == '|' || char.IsControl(c) || char.IsWhiteSpace(c))))
        {
            error.WriteLine($"narrix manifest: --version takes a version without spaces or '|', not '{version}'; see `narrix manifest --help`.");
            return 2;
        }
        if (!Directory.Exists(dir))
        {
            error.WriteLine("narrix manifest: no such folder: " + dir);
            return 1;
        }
        var parts = new[] { AppConst.HotfixJson, AppConst.HotfixLua, AppConst.HotfixRes }
            .Select(p => Path.Combine(dir, p)).Where(Directory.Exists).ToList();
        if (parts.Count == 0) parts.Add(dir);
        try
        {
            foreach (var folder in parts)
            {
                var path = Path.Combine(folder, UpdateManifest.FileName);
                var old = File.Exists(path) ? UpdateManifest.Parse(File.ReadAllText(path), path) : [];
                var lines = UpdateManifest.Build(folder, old, version, out var changed);
                var text = UpdateManifest.Format(lines);
                var same = File.Exists(path) && File.ReadAllText(path) == text;
                if (!same && !Orvo.Engine.Platform.AtomicFile.WriteAllText(path, text))
                {
                    error.WriteLine("narrix manifest: cannot write " + path);
                    return 1;
                }
                var v = lines.FirstOrDefault()?.Version ?? "-";
                var what = same ? "unchanged" : old.Count == 0 ? "new" : changed ? "changed files" : "rewritten";
                output.WriteLine($"{path}: {lines.Count} file(s), version {v} ({what})");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine("narrix manifest: " + ex.Message);
            return 1;
        }
        return 0;
    }
}
