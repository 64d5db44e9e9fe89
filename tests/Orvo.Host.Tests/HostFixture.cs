/*
 * Writes a one-book library into a temporary folder and opens the library, a database and an
 * endpoint on it, recording every answer and push in lists. The constructor writes the files and
 * then calls Open; a test imitates a restart by disposing Db and calling Open again. Call makes
 * one request and returns its result. Package contents come from FakePackages, which serves texts
 * from memory.
 */
using System.Text.Json;
using Orvo.Host.Bridge;
using Orvo.Host.Library;
using Orvo.Host.State;

namespace Orvo.Host.Tests;

/// <summary>A temporary library with one book of two chapters, a database, and a recording endpoint.</summary>
internal sealed class HostFixture : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "narrix-host-" + Guid.NewGuid().ToString("N"));
    public readonly List<string> Answers = new();
    public readonly List<(string Method, string Arg)> Pushes = new();
    /// <summary>
    /// Set by Open. Dispose closes only the database held at that time, so a test that replaces
    /// this one must close the old one itself.
    /// </summary>
    public HostDatabase Db = null!;
    public HostEndpoint Endpoint = null!;
    public BookLibrary Library = null!;
    public readonly FakePackages Packages = new();
    /// <summary>
    /// Handed to the endpoint when Open builds it, so a later change takes effect only at the next
    /// Open.
    /// </summary>
    public IHostPrompts Prompts = new PolicyPrompts(autoPay: true, joinMembership: true);
    private int index;

    public string LibraryDir => Path.Combine(Dir, "library");
    public string DbPath => Path.Combine(Dir, "data", "host.db");

    public HostFixture(string? manifest = null, HostDefaults? defaults = null)
    {
        var book = Path.Combine(LibraryDir, "moon");
        Directory.CreateDirectory(book);
        File.WriteAllText(Path.Combine(book, "book.json"), manifest ?? """
            {"book_id": "b1", "book_name": "Moon Café",
             "chapters": [
               {"chapter_id": "c1", "chapter_name": "One", "chapter_index": 1, "package": "c1.zip", "free_options": [101]},
               {"chapter_id": "c2", "chapter_name": "Two", "chapter_index": 2, "package": "c2.orvo", "unzip_password": "0123456789abcdef"}],
             "end_gift": {"diamondQuantity": 5, "doubleMark": 1, "rewardMultiplier": 2}}
            """);
        // One byte is enough, since the library needs the files to exist and FakePackages never
        // opens them.
        File.WriteAllBytes(Path.Combine(book, "c1.zip"), [1]);
        File.WriteAllBytes(Path.Combine(book, "c2.orvo"), [1]);
        // Looked up by entry name alone, so both chapters share this price table.
        Packages.Texts["operation.json"] = """
            {"101": {"playing": {"coin_number": "10", "action_type": "coin"}},
             "102": {"playing": {"coin_number": "3", "action_type": "diamond"}},
             "103": {"playing": {"coin_number": "0", "action_type": "advertisement"}}}
            """;
        Open(defaults);
    }

    /// <summary>
    /// Does not close an earlier Db, and does not remember the constructor's defaults. Answers and
    /// Pushes keep their entries across a reopening.
    /// </summary>
    public void Open(HostDefaults? defaults = null)
    {
        Library = BookLibrary.Load(LibraryDir);
        Db = HostDatabase.Open(DbPath, defaults);
        Endpoint = new HostEndpoint(Library, Db, Prompts, Packages);
        Endpoint.SendAnswer = Answers.Add;
        Endpoint.SendPush = (m, a) => Pushes.Add((m, a));
    }

    /// <summary>Sends a request and returns the "Result" of its answer.</summary>
    public JsonElement Call(string api, string data = "{}")
    {
        var i = index++;
        // Data is itself a string of JSON, so the request is JSON inside JSON.
        var req = JsonSerializer.Serialize(new { API = api, Data = data, Index = i });
        var before = Answers.Count;
        Endpoint.OnRequest(req);
        // The answer must arrive before OnRequest returns; a prompt that finished later would fail
        // here.
        Assert.True(Answers.Count > before, $"{api} was not answered");
        using var doc = JsonDocument.Parse(Answers[^1]);
        Assert.Equal(api, doc.RootElement.GetProperty("API").GetString());
        Assert.Equal(i, doc.RootElement.GetProperty("Index").GetInt32());
        // The element belongs to the document, which is disposed on return; the clone stays
        // readable.
        return doc.RootElement.GetProperty("Result").Clone();
    }

    public void Dispose()
    {
        Db.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

internal sealed class FakePackages : IPackageReader
{
    public readonly Dictionary<string, string> Texts = new();
    public readonly List<string> Reads = new();

    /// <summary>
    /// Ignores the password, logs each read as "c1.zip:operation.json", and gives null for an entry
    /// that is not in Texts.
    /// </summary>
    public string? ReadText(string packagePath, string? password, string entryName)
    {
        Reads.Add(Path.GetFileName(packagePath) + ":" + entryName);
        return Texts.GetValueOrDefault(entryName);
    }
}
