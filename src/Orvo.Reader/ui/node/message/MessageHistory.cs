using System.Text.Json;
using Orvo.Engine;
using Orvo.Core.Util;
using Orvo.Narrix.Util;

namespace Orvo.Narrix.UI.Node;

/// <summary>
/// The text-message conversations of a chapter so far: for each conversation (a node's with_id) the
/// ids of its nodes in the order they were shown, each once. Kept as one JSON object in the chapter's
/// local records, so a resumed reading rebuilds what was already said.
/// </summary>
public sealed class MessageHistory
{
    private readonly Dictionary<string, List<string>> conversations = new(StringComparer.Ordinal);
    private readonly List<string> order = new();

    public IReadOnlyList<string> Of(string withId) =>
        conversations.TryGetValue(withId, out var ids) ? ids : Array.Empty<string>();

    public bool Has(string withId) => conversations.ContainsKey(withId);

    /// <summary>
    /// Reads the stored text; a text that is not such an object (a damaged record) gives an empty
    /// history with a log line, and a member that is not a list of ids is dropped, so a conversation
    /// always opens.
    /// </summary>
    public static MessageHistory Parse(string? text, string key = "")
    {
        var history = new MessageHistory();
        if (string.IsNullOrWhiteSpace(text)) return history;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"MessageHistory {key} is not a JSON object; the conversation starts empty.");
                return history;
            }
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.Array)
                {
                    Log.Warning($"MessageHistory {key}: the entry of {member.Name} is not a list; it is dropped.");
                    continue;
                }
                foreach (var id in member.Value.EnumerateArray())
                {
                    var text2 = id.ValueKind switch
                    {
                        JsonValueKind.String => id.GetString(),
                        JsonValueKind.Number => id.GetRawText(),
                        _ => null,
                    };
                    if (!string.IsNullOrEmpty(text2)) history.Append(member.Name, text2);
                }
                if (!history.Has(member.Name)) history.Start(member.Name);
            }
        }
        catch (JsonException ex)
        {
            Log.Warning($"MessageHistory {key} cannot be read ({ex.Message}); the conversation starts empty.");
        }
        return history;
    }

    /// <summary>Appends <paramref name="id"/> to the conversation unless it is there already; true when it was added.</summary>
    public bool Append(string withId, string id)
    {
        if (!conversations.TryGetValue(withId, out var ids)) ids = Start(withId);
        if (ids.Contains(id)) return false;
        ids.Add(id);
        return true;
    }

    private List<string> Start(string withId)
    {
        var ids = new List<string>();
        conversations[withId] = ids;
        order.Add(withId);
        return ids;
    }

    public string ToJson()
    {
        var w = JsonWriter.Object();
        foreach (var withId in order)
        {
            w.Key(withId).BeginArray();
            foreach (var id in conversations[withId]) w.Value(id);
            w.EndArray();
        }
        return w.EndObject().ToString();
    }

    public static string RecordKey(string? bookId, string? chapterId) => LocalRecords.Keys.MessageHistory(bookId, chapterId);

    public static MessageHistory Load(string? bookId, string? chapterId)
    {
        var key = RecordKey(bookId, chapterId);
        return Parse(LocalRecords.GetString(key), key);
    }

    public void Save(string? bookId, string? chapterId) => LocalRecords.SetString(RecordKey(bookId, chapterId), ToJson());
}
