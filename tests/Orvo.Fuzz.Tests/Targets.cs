using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvo.App.Commands;
using Orvo.App.Hosting;
using Orvo.Engine;
using Orvo.Host.Library;
using Orvo.Narrix.Util;

namespace Orvo.Fuzz.Tests;

/// <summary>The inputs the harness damages, each run through the real opener, validator, host and a headless reading.</summary>
internal static class Targets
{
    public static readonly (string Name, Action<FuzzCase> Run)[] All =
    [
        ("package", Package),
        ("node-file", NodeFile),
        ("operations-rules", OperationsAndRules),
        ("bridge", BridgeTarget.Run),
        ("saved-state", SavedStateTarget.Run),
        ("book-json", BookJson),
        ("host-requests", BridgeTarget.HostRequests),
    ];

    /// <summary>An undamaged reading: the reference a damaged case's time and memory are read against.</summary>
    public static readonly (string Name, Action<FuzzCase> Run) Clean = ("clean", c =>
    {
        var chapter = c.M.Pick(Corpus.Shared.Chapters);
        c.WriteBook(FuzzCase.BookOf(chapter), [(chapter, Corpus.Package(Corpus.Zip(chapter.Files), chapter.Password))]);
        c.Play(chapter.Id);
    }
    );

    /// <summary>An undamaged reading restarted by the host's menu once it has shown a few nodes.</summary>
    public static readonly (string Name, Action<FuzzCase> Run) Restart = ("restart", c =>
    {
        var chapter = c.M.Pick(Corpus.Shared.Chapters);
        c.WriteBook(FuzzCase.BookOf(chapter), [(chapter, Corpus.Package(Corpus.Zip(chapter.Files), chapter.Password))]);
        c.Play(chapter.Id, hook: session =>
        {
            var sent = false;
            session.Host.Loop.AddSystem(Orvo.Engine.FramePhase.Update, "fuzz restart", () =>
            {
                if (sent || session.Host.Now < 10) return;
                sent = true;
                session.Endpoint.PushRestart();
            });
        });
    }
    );

    public static Action<FuzzCase> Find(string name) => All.Append(Clean).Append(Restart).First(t => t.Name == name).Run;

    private static Corpus.Chapter AnyChapter(FuzzCase c) => c.M.Pick(Corpus.Shared.Chapters);

    // ---- packages --------------------------------------------------------------------------

    private static string[] HostileNames(FuzzCase c) =>
    [
        "../../../../sentinel/fuzz-escape", "../fuzz-escape", "res/../../fuzz-escape", Path.Combine(Jail.Sentinel, "fuzz-escape"),
        "/tmp/fuzz-escape", "..\\..\\..\\..\\sentinel\\fuzz-escape", "res/audio/sound/../../../../../../sentinel/fuzz-escape.ogg",
        "res/audio/bgm/" + new string('a', 300) + ".ogg", "res/audio/sound/\u0000.ogg", "res/audio/bgm/CON.ogg", "res//audio///bgm/x.ogg",
        "chat_2.json/", "res/audio/bgm/", "./chat_2.json", "CHAT_2.JSON", "res/audio/bgm/\u202e3pm.ogg", "/",
        string.Concat(Enumerable.Repeat("d/", 200)) + "x.ogg", "res/audio/sound/" + Short(c.M.OddString()) + ".ogg",
    ];

    // A zip entry's name holds at most 65 535 bytes.
    private static string Short(string name) => name.Length > 1000 ? name[..1000] : name;

    private static void Package(FuzzCase c)
    {
        var chapter = AnyChapter(c);
        var files = chapter.Small().ToList();
        var kind = c.M.R.Next(9);
        byte[] zip;
        switch (kind)
        {
            case 0: // duplicate names: the same name twice, the second one differing
            {
                var (name, data) = c.M.Pick(files);
                files.Insert(c.M.R.Next(files.Count + 1), new(name, c.M.Bytes(data)));
                zip = Corpus.Zip(files);
                break;
            }
            case 1: // hostile names
                for (var i = 0; i < 1 + c.M.R.Next(3); i++)
                    files.Insert(c.M.R.Next(files.Count + 1), new(c.M.Pick(HostileNames(c)), Encoding.UTF8.GetBytes("escaped " + c.Seed)));
                zip = Corpus.Zip(files);
                break;
            case 2: // a bomb beside the chapter, or in place of it
                zip = c.M.Chance(0.5) ? Corpus.Bomb : Corpus.Zip(files.Append(new("res/audio/bgm/many.ogg", new byte[c.M.R.Next(1 << 22)])));
                break;
            case 3:
            case 4: // lying headers: sizes, checksums, methods, offsets, flags
                zip = Corpus.Zip(files);
                for (var i = 0; i < 1 + c.M.R.Next(2); i++) zip = ZipDamage.Patch(c.M, zip);
                break;
            case 5: // one entry's bytes damaged behind its (correct) headers
            {
                var at = c.M.R.Next(files.Count);
                files[at] = new(files[at].Key, c.M.Bytes(files[at].Value));
                zip = Corpus.Zip(files);
                break;
            }
            default: // truncation, flipped bytes, junk: the whole file
                zip = c.M.Bytes(Corpus.Zip(files));
                break;
        }
        // An ".orvo" seals the damaged zip; now and then the sealed bytes are damaged or the password is wrong.
        var password = chapter.Password;
        var bytes = Corpus.Package(zip, password);
        if (password is not null && c.M.Chance(0.3)) bytes = c.M.Bytes(bytes);
        var given = password is not null && c.M.Chance(0.1) ? "wrong-" + password : password;
        c.WriteBook(c.M.Chance(0.9) ? FuzzCase.BookOf(chapter) : Encoding.UTF8.GetBytes(Corpus.Shared.BookJson.Replace(password ?? "\u0001", given ?? "")),
            [(chapter, bytes)]);
        var packagePath = Path.Combine(c.BookFolder, chapter.Package);
        var chapterPath = Path.Combine(c.BookFolder, chapter.Folder);

        // The reader's opener: open, read the node file and another entry, close. A package refused says why.
        var lines = new List<LogEntry>();
        using (Log.Subscribe(e => { lock (lines) lines.Add(e); }))
        {
            FileUtil.UnzipFile(chapterPath, given ?? "");
            var opened = FileUtil.IsPackageOpen;
            if (opened)
            {
                _ = FileUtil.LoadTextAsync(chapterPath + "/chat_2.json").GetAwaiter().GetResult();
                var other = c.M.Pick(files).Key;
                _ = FileUtil.LoadTextAsync(chapterPath + "/" + other).GetAwaiter().GetResult();
            }
            FileUtil.Clear();
            lock (lines)
                if (!opened && !lines.Any(l => l.Type is LogType.Error or LogType.Warning or LogType.Exception))
                    throw new FuzzFinding("the package was refused without a line saying why");
        }

        // The validator, on the package as an author runs it.
        c.Ending = Validate(given is null ? [packagePath] : [packagePath, "--password", given]);

        // The host's own reading of the prices.
        _ = new PackageReader().ReadText(packagePath, given, "operation.json");

        if (c.M.Chance(0.08)) c.Play(chapter.Id);
    }

    internal static string Validate(string[] args)
    {
        var cl = CommandLine.Parse(["validate", .. args], out var error) ?? throw new FuzzFinding("validate's arguments were refused: " + error);
        var output = new StringWriter();
        var code = ValidateCommand.Run(cl, output, output);
        var text = output.ToString();
        if (code is not (0 or 1)) throw new FuzzFinding($"validate exited {code}: {text}");
        if (text.Contains("Exception", StringComparison.Ordinal)) throw new FuzzFinding("validate printed an exception: " + text);
        return "validate: exit " + code + ": " + text.TrimEnd().Split('\n')[^1];
    }

    // ---- node files, operations and rules -----------------------------------------------------

    /// <summary>The chapter's files with <paramref name="name"/> replaced (or removed, with null), packed, in a one-chapter book.</summary>
    private static void WriteChapter(FuzzCase c, Corpus.Chapter chapter, string name, byte[]? bytes)
    {
        var files = new Dictionary<string, byte[]>(chapter.Files, StringComparer.Ordinal);
        if (bytes is null) files.Remove(name);
        else files[name] = bytes;
        c.WriteBook(FuzzCase.BookOf(chapter), [(chapter, Corpus.Package(Corpus.Zip(files), chapter.Password))]);
    }

    private static IReadOnlyList<string> Ids(JsonNode doc)
    {
        var ids = new List<string>();
        if (doc["chat_info"] is JsonObject chat) ids.AddRange(chat.Select(kv => kv.Key));
        if (doc["role_info"] is JsonObject roles) ids.AddRange(roles.Select(kv => kv.Key));
        return ids;
    }

    private static void NodeFile(FuzzCase c)
    {
        var chapter = AnyChapter(c);
        var doc = JsonNode.Parse(chapter.Files["chat_2.json"])!;
        var ids = Ids(doc);
        JsonNode? damaged;
        switch (c.M.R.Next(5))
        {
            case 0:
            {
                // Cycles and dead ends: next ids pointing back, at themselves, nowhere; a node without its id.
                damaged = doc.DeepClone();
                if (damaged["chat_info"] is JsonObject chat)
                {
                    var nodes = chat.Where(kv => kv.Value is JsonObject).Select(kv => kv.Value!.AsObject()).ToList();
                    for (var i = 0; i < 1 + c.M.R.Next(6) && nodes.Count > 0; i++)
                    {
                        var node = c.M.Pick(nodes);
                        switch (c.M.R.Next(4))
                        {
                            case 0: node["next_id"] = (string?)node["id"] ?? "x"; break;
                            case 1: node["next_id"] = c.M.Pick(ids); break;
                            case 2: node["next_id"] = "missing-" + c.M.R.Next(9); break;
                            default: node.Remove(c.M.Chance(0.5) ? "id" : "type"); break;
                        }
                    }
                    if (c.M.Chance(0.2)) chat.Remove("start_id");
                }
                break;
            }
            default:
                damaged = c.M.Json(doc, ids);
                break;
        }
        var bytes = c.M.Chance(0.15) ? c.M.Bytes(c.M.JsonBytes(damaged)) : c.M.JsonBytes(damaged);
        WriteChapter(c, chapter, "chat_2.json", c.M.Chance(0.03) ? null : bytes);
        c.Ending = Validate([Path.Combine(c.BookFolder, chapter.Package), .. chapter.Password is { } p ? new[] { "--password", p } : []]);
        c.Play(chapter.Id);
    }

    private static void OperationsAndRules(FuzzCase c)
    {
        // operation.json (prices) in the first chapter; prefab.json and prefab1.json (template rules) in the others.
        var candidates = Corpus.Shared.Chapters.SelectMany(ch => new[] { "operation.json", "prefab.json", "prefab1.json" }
            .Where(ch.Files.ContainsKey).Select(n => (ch, n))).ToList();
        var (chapter, name) = c.M.Pick(candidates);
        if (c.M.Chance(0.15))
        {
            // The file on a chapter that had none.
            var other = c.M.Pick(Corpus.Shared.Chapters);
            if (!other.Files.ContainsKey(name)) chapter = other;
        }
        var seed = chapter.Files.TryGetValue(name, out var original) ? original : candidates.First(x => x.n == name).ch.Files[name];
        var doc = JsonNode.Parse(seed)!;
        var ids = Ids(JsonNode.Parse(chapter.Files["chat_2.json"])!).Concat(doc is JsonObject o ? o.Select(kv => kv.Key) : []).ToList();
        var bytes = c.M.Chance(0.15) ? c.M.Bytes(seed) : c.M.JsonBytes(c.M.Json(doc, ids));
        WriteChapter(c, chapter, name, bytes);
        var package = Path.Combine(c.BookFolder, chapter.Package);
        c.Ending = Validate([package, .. chapter.Password is { } p ? new[] { "--password", p } : []]);
        _ = new PackageReader().ReadText(package, chapter.Password, "operation.json");
        c.Play(chapter.Id);
    }

    // ---- book.json ---------------------------------------------------------------------------

    private static void BookJson(FuzzCase c)
    {
        var doc = JsonNode.Parse(Corpus.Shared.BookJson)!;
        var ids = new List<string> { "ch1", "ch2", "ch3", Corpus.BookId, "ch1.zip", "ch2.orvo", "../ch1.zip", "/etc/passwd", "ch2" };
        var bytes = c.M.R.Next(6) switch
        {
            0 => c.M.Bytes(Encoding.UTF8.GetBytes(Corpus.Shared.BookJson)),
            1 => c.M.InvalidUtf8(Corpus.Shared.BookJson),
            _ => c.M.JsonBytes(c.M.Json(doc, ids)),
        };
        c.WriteBook(bytes, Corpus.Shared.Chapters.Select(ch => (ch, Corpus.Package(Corpus.Zip(ch.Small()), ch.Password))));
        var library = BookLibrary.Load(c.Library);
        c.Ending = Validate([c.BookFolder]);
        var book = library.Book(Corpus.BookId);
        if (book is not null && book.Chapters.Count > 0 && c.M.Chance(0.25))
            c.Play(c.M.Pick(book.Chapters).ChapterId, untilBookEnd: c.M.Chance(0.3));
    }
}

/// <summary>A fault the harness saw itself (a refusal without a word, an answer that is not JSON), not an exception of the reader.</summary>
internal sealed class FuzzFinding(string message) : Exception(message);
