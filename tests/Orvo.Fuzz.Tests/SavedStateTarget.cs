using System.Text.Json;
using System.Text.Json.Nodes;
using Orvo.App.Hosting;
using Orvo.Bridge;
using Orvo.Bridge.API;
using Orvo.Narrix.Util;

namespace Orvo.Fuzz.Tests;

/// <summary>What clean readings of the sample chapters sent and kept: the seeds of the saved-state and request cases.</summary>
internal sealed class Recordings
{
    public List<string> Requests { get; } = [];
    /// <summary>Reading states the reader sent ("roles_data" as the host keeps it), by chapter.</summary>
    public Dictionary<string, string> RolesData { get; } = new(StringComparer.Ordinal);
    /// <summary>Local records by chapter: key and value as a reading left them.</summary>
    public Dictionary<string, Dictionary<string, string>> Records { get; } = new(StringComparer.Ordinal);

    private static Recordings? shared;
    public static Recordings Shared => shared ??= Record();

    private static Recordings Record()
    {
        var rec = new Recordings();
        foreach (var chapter in Corpus.Shared.Chapters)
        {
            Jail.ClearWork();
            var c = new FuzzCase("recording", 1);
            c.WriteBook(FuzzCase.BookOf(chapter), [(chapter, Corpus.Package(Corpus.Zip(chapter.Files), chapter.Password))]);
            var options = new PlayOptions { Library = c.Library, DataDir = c.Data, BookId = Corpus.BookId, ChapterId = chapter.Id, FromStart = true, MaxSeconds = 600 };
            using var session = new HeadlessSession(options);
            session.Run();
            foreach (var t in session.Traffic.Where(t => t.Dir == "out"))
            {
                rec.Requests.Add(t.Text);
                using var doc = JsonDocument.Parse(t.Text);
                if (doc.RootElement.GetProperty("API").GetString() == "nx_set_role_look")
                    rec.RolesData[chapter.Id] = doc.RootElement.GetProperty("Data").GetString() ?? "";
            }
            var records = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var key in LocalRecords.Keys.ChapterRecords(Corpus.BookId, chapter.Id))
                records[key] = LocalRecords.GetString(key);
            rec.Records[chapter.Id] = records;
        }
        Jail.ClearWork();
        return rec;
    }
}

/// <summary>
/// A reading resumed from damaged saved state: the host's "roles_data", saved node and count in the
/// chapter description, and the reader's own records (message history, previous node and choices).
/// </summary>
internal static class SavedStateTarget
{
    public static void Run(FuzzCase c)
    {
        var rec = Recordings.Shared;
        var chapter = c.M.Pick(Corpus.Shared.Chapters);
        c.WriteBook(FuzzCase.BookOf(chapter), [(chapter, Corpus.Package(Corpus.Zip(chapter.Files), chapter.Password))]);
        var nodeIds = JsonNode.Parse(chapter.Files["chat_2.json"])!["chat_info"]!.AsObject().Select(kv => kv.Key).ToList();
        var roles = rec.RolesData.TryGetValue(chapter.Id, out var r) ? r : rec.RolesData.Values.FirstOrDefault() ?? "{}";
        var records = rec.Records[chapter.Id];
        c.Play(chapter.Id, fromStart: false, hook: session =>
        {
            // The reader's own records, as a damaged file or an older reader left them.
            foreach (var (key, value) in records)
            {
                if (!c.M.Chance(0.6)) continue;
                LocalRecords.SetString(key, Damaged(c.M, value.Length > 0 ? value : c.M.Pick(nodeIds), nodeIds));
            }
            if (c.M.Chance(0.2)) LocalRecords.SetString(LocalRecords.Keys.MessageHistory(Corpus.BookId, chapter.Id), "{\"r2\":" + Mutator.Text(c.M.WrongValue()) + "}");
            var adapter = (DesktopAdapter)APIManager.S.Adapter;
            session.Endpoint.SendAnswer = text => adapter.DeliverAnswer(WithState(c.M, text, roles, nodeIds));
        });
    }

    private static string Damaged(Mutator m, string value, IReadOnlyList<string> ids)
    {
        JsonNode? parsed = null;
        try { parsed = value.Length > 0 && value[0] is '{' or '[' ? JsonNode.Parse(value) : null; } catch (JsonException) { }
        return m.R.Next(5) switch
        {
            0 => m.OddString(),
            1 => m.Pick(ids),
            2 => value[..m.R.Next(value.Length + 1)],
            _ => parsed is null ? m.OddString() : Mutator.Text(m.Json(parsed, ids)),
        };
    }

    /// <summary>The chapter description with its saved state damaged; other answers as they were.</summary>
    private static string WithState(Mutator m, string text, string roles, IReadOnlyList<string> ids)
    {
        if (!text.Contains("\"nx_get_chapter\"", StringComparison.Ordinal)) return text;
        var answer = JsonNode.Parse(text)!.AsObject();
        if (answer["Result"]?["book_progress"] is not JsonObject progress) return text;
        JsonNode? state = null;
        try { state = JsonNode.Parse(roles); } catch (JsonException) { }
        progress["roles_data"] = m.R.Next(6) switch
        {
            0 => m.WrongValue(),
            1 => roles[..m.R.Next(roles.Length + 1)],
            _ => state is null ? m.OddString() : Mutator.Text(m.Json(state, ids)),
        };
        if (m.Chance(0.7)) progress["node_id"] = m.Chance(0.7) ? m.Pick(ids) : m.WrongValue();
        if (m.Chance(0.3)) progress["node_finishCount"] = m.WrongValue();
        return Mutator.Text(answer);
    }
}
