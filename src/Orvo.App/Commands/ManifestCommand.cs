/*
 * Writes a manifest into each part folder of an update site, after optionally building the
 * resource bundles from source folders. Run checks the version and folder, calls BuildBundles when
 * --bundles is given, then for each part reads the old manifest, has UpdateManifest build the new
 * lines and writes the text only if it differs. Bundles must come first, because the manifest of
 * their part is built from what the folder holds. Bad usage returns 2, a failure 1; files written
 * before a failure stay in place.
 */
using Orvo.Scripting;

namespace Orvo.App.Commands;

/// <summary>
/// `narrix manifest DIR [--part-version V]`: writes the "files.txt" a reader's update check reads. DIR is an
/// update site (holding "hotfixjson/", "hotfixlua/", "hotfixres/"; each present part gets its own
/// manifest) or one part's folder.
/// </summary>
public static class ManifestCommand
{
    public static int Run(CommandLine cl, TextWriter output, TextWriter error)
    {
        var dir = cl.Positional[0];
        var version = cl.Get("--part-version");
        // An absent version passes and reaches Build as null. "1.2" is accepted, while an empty
        // text, "1 2" and "1|2" are refused.
        if (version is not null && (version.Length == 0 || version.Any(c => c == '|' || char.IsControl(c) || char.IsWhiteSpace(c))))
        {
            error.WriteLine($"narrix manifest: --part-version takes a version without spaces or '|', not '{version}'; see `narrix manifest --help`.");
            return 2;
        }
        if (!Directory.Exists(dir))
        {
            error.WriteLine("narrix manifest: no such folder: " + dir);
            return 1;
        }
        // BuildBundles creates the resource part's folder if needed, so this must run before the
        // search for existing parts below. The "is var built" pattern always matches and only
        // names the exit code; zero lets the run go on.
        if (cl.Get("--bundles") is { } sources && BuildBundles(sources, Path.Combine(dir, AppConst.HotfixRes), output, error) is var built && built != 0)
            return built;
        var parts = new[] { AppConst.HotfixJson, AppConst.HotfixLua, AppConst.HotfixRes }
            .Select(p => Path.Combine(dir, p)).Where(Directory.Exists).ToList();
        // With none of the three part folders present, the given folder is itself treated as one
        // part.
        if (parts.Count == 0) parts.Add(dir);
        try
        {
            foreach (var folder in parts)
            {
                var path = Path.Combine(folder, UpdateManifest.FileName);
                // A missing manifest gives an empty list, so a first run and an update go through
                // the same Build call.
                var old = File.Exists(path) ? UpdateManifest.Parse(File.ReadAllText(path), path) : [];
                var lines = UpdateManifest.Build(folder, old, version, out var changed);
                var text = UpdateManifest.Format(lines);
                // Compares the whole text, so a repeated run with nothing to change leaves the
                // file untouched.
                var same = File.Exists(path) && File.ReadAllText(path) == text;
                if (!same && !Orvo.Engine.Platform.AtomicFile.WriteAllText(path, text))
                {
                    error.WriteLine("narrix manifest: cannot write " + path);
                    return 1;
                }
                var v = lines.FirstOrDefault()?.Version ?? "none (no files)";
                // The order of the tests matters: equal text wins, then an empty old list means
                // "new". If the old list had lines and the text differs while Build reports no
                // change, the result is "rewritten".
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

    /// <summary>
    /// Builds every bundle folder of <paramref name="sources"/> (one holding "manifest.json") into
    /// "&lt;name&gt;.unity3d" of the bundle part, then the list bundle "hotfixres" naming them all.
    /// </summary>
    private static int BuildBundles(string sources, string target, TextWriter output, TextWriter error)
    {
        if (!Directory.Exists(sources))
        {
            error.WriteLine("narrix manifest: no such folder: " + sources);
            return 1;
        }
        Directory.CreateDirectory(target);
        var names = new List<string>();
        // Directory listings come in no guaranteed order; sorting by ordinal makes the build order
        // and output repeatable.
        foreach (var folder in Directory.GetDirectories(sources).Order(StringComparer.Ordinal))
        {
            // A folder without a bundle manifest is passed over silently, whereas one that has it
            // but cannot be built stops the command.
            if (!File.Exists(Path.Combine(folder, Orvo.Engine.Resources.BundleManifest.FileName))) continue;
            var builder = Orvo.Engine.Resources.BundleBuilder.FromFolder(folder);
            if (builder is null)
            {
                error.WriteLine($"narrix manifest: the bundle folder {folder} cannot be built (see the log line above)");
                return 1;
            }
            // The name comes from the folder in lower case, so a folder "Maps" gives "maps" plus
            // the extension.
            var name = Path.GetFileName(folder).ToLowerInvariant() + AppConst.ExtName;
            if (!UpdateManifest.IsSafeName(name, out var why))
            {
                error.WriteLine($"narrix manifest: the bundle name {name} is refused ({why})");
                return 1;
            }
            if (!Orvo.Engine.Platform.AtomicFile.WriteAllBytes(Path.Combine(target, name), builder.Build())) return 1;
            names.Add(name);
            output.WriteLine($"{Path.Combine(target, name)}: built from {folder}");
        }
        // Bundles already in the part (built elsewhere) are listed too.
        foreach (var file in Directory.GetFiles(target, "*" + AppConst.ExtName, SearchOption.AllDirectories))
        {
            // Names are relative to the part and use '/' on every platform, so a bundle in a
            // subfolder is listed the same everywhere. Those just built are already in names and
            // are not added twice.
            var name = Path.GetRelativePath(target, file).Replace(Path.DirectorySeparatorChar, '/');
            if (!names.Contains(name)) names.Add(name);
        }
        var list = new System.Text.Json.Nodes.JsonObject();
        // Each bundle maps to an empty array, and the ordinal sort makes the same set of names
        // give the same JSON text.
        foreach (var n in names.Order(StringComparer.Ordinal)) list[n] = new System.Text.Json.Nodes.JsonArray();
        var text = new System.Text.Json.Nodes.JsonObject { ["bundles"] = list }.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });
        var bytes = new Orvo.Engine.Resources.BundleBuilder(AppConst.HotfixRes).AddText(ResourceManager.ManifestAssetName, text).Build();
        // Written last, so the list is replaced only after the bundles it names have been written.
        if (!Orvo.Engine.Platform.AtomicFile.WriteAllBytes(Path.Combine(target, AppConst.HotfixRes), bytes)) return 1;
        output.WriteLine($"{Path.Combine(target, AppConst.HotfixRes)}: the list of {names.Count} bundle(s)");
        return 0;
    }
}
