using System.Text;
using System.Text.RegularExpressions;

namespace Orvo.Reader.Tests.Core;

/// <summary>
/// Holds the reader's layout (README, "Layout"): each folder is one namespace, and a folder names
/// only types of its own layer or of the layers below it — by a using line, a qualified name or a
/// type name its namespace sees without one.
/// </summary>
public class LayoutTests
{
    // Namespace folders, lowest layer first. A sub-folder not listed is a grouping folder of the
    // nearest listed folder above it (ui/node/text is Orvo.Narrix.UI.Node).
    private static readonly (string Folder, string Namespace, int Layer)[] Folders =
    [
        ("core/Framework", "Orvo.Core.Framework", 0),
        ("core/IOC", "Orvo.Core.IOC", 0),
        ("core/Session", "Orvo.Core.Session", 0),
        ("core/Util", "Orvo.Core.Util", 0),
        ("timer", "Orvo.Timer", 0),
        ("bridge", "Orvo.Bridge", 1),
        ("bridge/API", "Orvo.Bridge.API", 1),
        ("story/model", "Orvo.Narrix.Core", 2),
        ("story/operation", "Orvo.Narrix.Operation", 2),
        ("story/contracts", "Orvo.Narrix.Contracts", 3),
        ("util", "Orvo.Narrix.Util", 4),
        ("scripting", "Orvo.Scripting", 4),
        ("story", "Orvo.Narrix", 5),
        ("story/modules", "Orvo.Narrix.Modules", 5),
        ("ui", "Orvo.Narrix.UI", 6),
        ("ui/stage/audio", "Orvo.Narrix.Audio", 6),
        ("ui/stage/input", "Orvo.Narrix.Input", 6),
        ("ui/stage/character", "Orvo.Narrix.UI.Character", 6),
        ("ui/node", "Orvo.Narrix.UI.Node", 6),
        ("ui/popup", "Orvo.Narrix.UI.Popup", 6),
        ("setup", "Orvo.Narrix.Setup", 7),
    ];

    // The controller's static front over the current reading: the records, the files and the
    // scripts are written against its position (book, chapter, board), so the layers below the
    // story may read it.
    private const string ReadingFront = "NarrixManager";
    private const string FrontNamespace = "Orvo.Narrix";

    // Uses against the direction that remain, file → type. Each entry must still occur, so the
    // list only shrinks.
    private static readonly (string File, string Type)[] Remaining =
    [
        // The board starts its scene downloads through the download manager by default.
        ("story/model/SceneDownloads.cs", "Orvo.Narrix.Util"),
        ("story/model/SceneDownloads.cs", "DownLoadManager"),
        ("story/model/SceneDownloads.cs", "BundleInfo"),
        // The cover download's "restart" reloads the launch scene.
        ("util/download/BookCoverLoad.cs", "SceneLoader"),
    ];

    private static readonly string Root = FindReader();

    private static string FindReader()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var reader = Path.Combine(dir.FullName, "src", "Orvo.Reader");
            if (Directory.Exists(reader)) return reader;
        }
        throw new DirectoryNotFoundException("src/Orvo.Reader above " + AppContext.BaseDirectory);
    }

    private sealed record Source(string Path, (string Folder, string Namespace, int Layer) Home, string Declared, string Code);

    private static List<Source> Sources()
    {
        var list = new List<Source>();
        foreach (var file in Directory.EnumerateFiles(Root, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(Root, file).Replace('\\', '/');
            if (rel.StartsWith("bin/") || rel.StartsWith("obj/") || !rel.Contains('/')) continue;
            var text = File.ReadAllText(file);
            var ns = Regex.Match(text, @"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline).Groups[1].Value;
            var folder = Path.GetDirectoryName(rel)!.Replace('\\', '/');
            var home = Folders.Where(f => folder == f.Folder || folder.StartsWith(f.Folder + "/"))
                .OrderByDescending(f => f.Folder.Length).FirstOrDefault();
            list.Add(new Source(rel, home, ns, StripText(text)));
        }
        return list;
    }

    [Fact]
    public void Each_folder_is_one_namespace()
    {
        var sources = Sources();
        foreach (var (folder, _, _) in Folders)
            Assert.True(Directory.Exists(Path.Combine(Root, folder)), "listed folder missing: " + folder);
        var wrong = sources
            .Where(s => s.Home.Folder is null || s.Declared != s.Home.Namespace)
            .Select(s => $"{s.Path}: namespace {s.Declared}, its folder is {s.Home.Namespace ?? "not listed"}")
            .ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void Folders_use_only_their_layer_and_those_below()
    {
        var sources = Sources().Where(s => s.Home.Folder is not null).ToList();
        var layerOf = Folders.ToDictionary(f => f.Namespace, f => f.Layer);
        // Top-level types by name; a name declared in two namespaces says nothing about which one is meant.
        var typeHome = sources
            .SelectMany(s => TopLevelTypes(s.Code).Select(t => (Type: t, s.Home.Namespace)))
            .GroupBy(x => x.Type)
            .Where(g => g.Select(x => x.Namespace).Distinct().Count() == 1)
            .ToDictionary(g => g.Key, g => g.First().Namespace);

        var found = new HashSet<(string File, string Type)>();
        var against = new List<string>();
        foreach (var s in sources)
        {
            var layer = s.Home.Layer;
            var named = new List<(string Name, string Namespace)>();
            foreach (Match m in Regex.Matches(s.Code, @"^\s*using\s+(?:static\s+)?(Orvo\.[\w.]+)\s*;", RegexOptions.Multiline))
                named.Add((m.Groups[1].Value, m.Groups[1].Value));
            foreach (Match m in Regex.Matches(s.Code, @"\bOrvo(?:\.\w+)+"))
            {
                // The longest namespace the qualified name starts with, and the name after it.
                var parts = m.Value.Split('.');
                for (var n = parts.Length; n > 1; n--)
                {
                    var ns = string.Join('.', parts[..n]);
                    if (!layerOf.ContainsKey(ns)) continue;
                    named.Add((n == parts.Length ? ns : parts[n], ns));
                    break;
                }
            }
            // A bare name the file's namespace sees; a member after a dot or a method named like a
            // type (Keys.MessageHistory(…), Role<T>()) is not a use of the type.
            foreach (Match m in Regex.Matches(s.Code, @"(?<![\w.])([A-Z]\w*)\b(?!\s*(?:<[^<>();]*>)?\s*\()|(?<=\bnew\s+)([A-Z]\w*)\s*(?:<[^<>();]*>)?\s*\("))
            {
                var name = m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value;
                if (typeHome.TryGetValue(name, out var home)) named.Add((name, home));
            }
            foreach (var (name, ns) in named)
            {
                if (!layerOf.TryGetValue(ns, out var other) || other <= layer) continue;
                // Below the story only the front is read; its namespace's using line alone says nothing.
                if ((name == ReadingFront || name == FrontNamespace) && layer < layerOf[FrontNamespace]) continue;
                if (Remaining.Contains((s.Path, name))) { found.Add((s.Path, name)); continue; }
                against.Add($"{s.Path} ({s.Home.Folder}) uses {name} of {ns}");
            }
        }
        Assert.True(against.Count == 0, string.Join("\n", against.Distinct()));
        var gone = Remaining.Where(r => !found.Contains(r)).ToList();
        Assert.True(gone.Count == 0, "no longer used against the direction, remove from the list: " + string.Join(", ", gone));
    }

    private static IEnumerable<string> TopLevelTypes(string code)
    {
        foreach (Match m in Regex.Matches(code, @"^(?:[a-z]+\s+)*(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?)\s+(\w+)", RegexOptions.Multiline))
            yield return m.Groups[1].Value;
        foreach (Match m in Regex.Matches(code, @"^(?:[a-z]+\s+)*delegate\s+[^(;]*?(\w+)\s*(?:<[^>]*>)?\s*\(", RegexOptions.Multiline))
            yield return m.Groups[1].Value;
    }

    /// <summary>The code with comments removed and every string and character literal emptied.</summary>
    private static string StripText(string s)
    {
        var o = new StringBuilder(s.Length);
        var i = 0;
        while (i < s.Length)
        {
            var c = s[i];
            if (c == '/' && At(s, i + 1, '/'))
            {
                while (i < s.Length && s[i] != '\n') i++;
            }
            else if (c == '/' && At(s, i + 1, '*'))
            {
                var end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? s.Length : end + 2;
                o.Append(' ');
            }
            else if (c == '"' || ((c == '$' || c == '@') && (At(s, i + 1, '"') || (At(s, i + 1, '$') || At(s, i + 1, '@')) && At(s, i + 2, '"'))))
            {
                var verbatim = false;
                while (s[i] != '"') { verbatim |= s[i] == '@'; i++; }
                var quotes = 0;
                while (At(s, i + quotes, '"')) quotes++;
                if (quotes >= 3)
                {
                    // A raw literal ends at the same number of quotes.
                    var close = new string('"', quotes);
                    var end = s.IndexOf(close, i + quotes, StringComparison.Ordinal);
                    i = end < 0 ? s.Length : end + quotes;
                }
                else if (quotes == 2 && !verbatim)
                {
                    i += 2;
                }
                else
                {
                    i++;
                    while (i < s.Length)
                    {
                        if (verbatim && s[i] == '"' && At(s, i + 1, '"')) { i += 2; continue; }
                        if (!verbatim && s[i] == '\\') { i += 2; continue; }
                        if (s[i] == '"') { i++; break; }
                        i++;
                    }
                }
                o.Append("\"\"");
            }
            else if (c == '\'')
            {
                i++;
                while (i < s.Length && s[i] != '\'') i += s[i] == '\\' ? 2 : 1;
                i++;
                o.Append("' '");
            }
            else
            {
                o.Append(c);
                i++;
            }
        }
        return o.ToString();
    }

    private static bool At(string s, int i, char c) => i < s.Length && s[i] == c;
}
