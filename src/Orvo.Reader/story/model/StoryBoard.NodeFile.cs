using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Orvo.Narrix.Core;

/// <summary>
/// The node file, read in one forward pass over its bytes: each node is built as the pass reaches
/// it, with no document model in between. What a reader of the whole document would report is
/// reported the same, in the same order: a file that is not JSON only that (the pass reaches its
/// end before anything is logged), then the roles' lines, then the nodes' in file order up to the
/// first node that cannot be read.
/// </summary>
public sealed partial class StoryBoard
{
    private static readonly JsonDocumentOptions roleOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
    private static readonly Place nodeFile = new("node file");

    /// <summary>Throws <see cref="JsonException"/> or <see cref="ChapterDataException"/> when the chapter cannot be read.</summary>
    private void ReadNodeFile(string text)
    {
        // Room for text that is mostly ASCII, as exported chapters are, without counting its bytes first; other text is counted.
        var bytes = ArrayPool<byte>.Shared.Rent(text.Length + text.Length / 2 + 4);
        if (!Encoding.UTF8.TryGetBytes(text, bytes, out var length))
        {
            ArrayPool<byte>.Shared.Return(bytes);
            bytes = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetByteCount(text));
            length = Encoding.UTF8.GetBytes(text, bytes);
        }
        try { ReadNodeFile(bytes, length); }
        finally { ArrayPool<byte>.Shared.Return(bytes); }
    }

    private void ReadNodeFile(byte[] bytes, int length)
    {
        var pass = new NodePass();
        RawValue roles, chats;
        try
        {
            // Read first as a file without comments; one that has some is read again.
            try { (roles, chats) = Pass(bytes.AsSpan(0, length), pass, ChapterRaw.Plain); }
            catch (JsonException)
            {
                pass.Reset(chatInfoDict);
                StartChat = "";
                (roles, chats) = Pass(bytes.AsSpan(0, length), pass, ChapterRaw.Options);
            }
        }
        catch (JsonException)
        {
            // Not JSON: the chapter holds nothing, as when the file could not be parsed at all.
            pass.Reset(chatInfoDict);
            StartChat = "";
            throw;
        }

        // The whole file is JSON: what follows is what the chapter holds.
        try { ReadRoles(bytes, roles); }
        catch
        {
            pass.Reset(chatInfoDict);
            StartChat = "";
            throw;
        }
        if (chats.IsAbsent) throw new ChapterDataException("node file: no \"chat_info\"");
        if (chats.Kind != JsonTokenType.StartObject) throw ChapterRaw.Wrong(nodeFile, "chat_info", "an object", chats);
        pass.Held.Flush();
        foreach (var roleId in pass.Leads)
            if (roleInfoDict.TryGetValue(roleId, out var lead)) lead.IsLead = true;
        if (pass.Error is not null) throw pass.Error;

        ChatCount = chatInfoDict.Count;
        if (ChatCount == 0) throw new ChapterDataException("node file: \"chat_info\" holds no nodes");
        if (StartChat.Length == 0) throw new ChapterDataException("node file: no \"start_id\" with a \"next_id\"");

        RewritePictureChoices(pass);

        try { SceneDownloads.StartUpdate(pass.Downloads); }
        catch (Exception ex) { Orvo.Engine.Log.Exception(ex, "StartUpdate"); }
    }

    /// <summary>The pass itself: the nodes are read, the roles only found; it ends at the end of the file, so any syntax error is met before anything is reported.</summary>
    private (RawValue Roles, RawValue Chats) Pass(ReadOnlySpan<byte> utf8, NodePass pass, JsonReaderOptions options)
    {
        var reader = new Utf8JsonReader(utf8, options);
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            var kind = RawValue.Take(ref reader).ValueKind;
            while (reader.Read()) { }
            throw new ChapterDataException($"node file: should be an object, found {kind}");
        }

        // The last of a repeated key wins, as in a document model.
        RawValue roles = default, chats = default;
        Span<byte> room = stackalloc byte[ChapterRaw.KeyRoom];
        while (ChapterRaw.NextKey(ref reader, room, out var n))
        {
            var key = room[..n];
            if (key.SequenceEqual("role_info"u8)) roles = RawValue.Take(ref reader);
            else if (key.SequenceEqual("chat_info"u8))
            {
                pass.Reset(chatInfoDict);
                StartChat = "";
                if (reader.TokenType != JsonTokenType.StartObject) chats = RawValue.Take(ref reader);
                else
                {
                    chats = RawValue.At(ref reader);
                    ReadNodes(utf8, ref reader, pass);
                }
            }
            else reader.Skip();
        }
        while (reader.Read()) { }
        return (roles, chats);
    }

    private void ReadRoles(byte[] bytes, RawValue roles)
    {
        if (roles.IsAbsent) return;
        if (roles.Kind != JsonTokenType.StartObject) throw ChapterRaw.Wrong(nodeFile, "role_info", "an object", roles);
        // A few records: the document model's own reading of them is kept.
        using var doc = JsonDocument.Parse(bytes.AsMemory(roles.Start, roles.Length), roleOptions);
        try { SetRoleData(doc.RootElement); }
        catch (InvalidOperationException ex) { throw new ChapterDataException("role_info: " + ex.Message); }
    }

    /// <summary>
    /// Reads the nodes of "chat_info", the reader on its opening bracket, into the board. The
    /// first node that cannot be read ends the reading (its error is kept for after the pass); the
    /// reader still goes on to the closing bracket.
    /// </summary>
    private void ReadNodes(ReadOnlySpan<byte> utf8, ref Utf8JsonReader reader, NodePass pass)
    {
        var depth = reader.CurrentDepth;
        var strings = new ChapterStrings();
        // Nodes run to a few hundred bytes: room for all of them at once rather than growing by doubling.
        chatInfoDict.EnsureCapacity(chatInfoDict.Count + utf8.Length / 256);
        string? key = null, next = null;
        try
        {
            while (true)
            {
                reader.Read();
                if (reader.TokenType == JsonTokenType.EndObject) return;
                // A node's key is most often the "next_id" of the node before it: one string for both.
                key = reader.ValueIsEscaped ? reader.GetString()!
                    : next is not null && Ascii.Equals(reader.ValueSpan, next) ? next
                    : Encoding.UTF8.GetString(reader.ValueSpan);
                reader.Read();
                if (reader.TokenType == JsonTokenType.Null) continue;
                if (key == StartIdKey)
                {
                    if (reader.TokenType != JsonTokenType.StartObject) throw ChapterRaw.Wrong(nodeFile, StartIdKey, "an object", RawValue.Take(ref reader));
                    StartChat = ReadStart(utf8, ref reader);
                    continue;
                }

                var node = new ChatInfoModel(utf8, ref reader, key, strings, pass.Held);
                // An id can be among those noted only when a node of it came before.
                var replaced = chatInfoDict.Set(key, node);
                if (replaced) pass.Replaced.Add(key);
                if (node.option_res.Length > 0) pass.Pictured.Add(key);
                else if (replaced) pass.Pictured.Remove(key);
                if (node.sceneType.Length > 0) pass.Staged.Add(key);
                else if (replaced) pass.Staged.Remove(key);
                next = node.next_id;
                if (node.type == NodeTypes.SelectChat && node.options is { Count: > 0 }) pass.Choices.Add((key, node));
                if (node.pos_id == "left" && node.role_id.Length > 0 && (pass.Leads.Count == 0 || pass.Leads[^1] != node.role_id)) pass.Leads.Add(node.role_id);
                if (node.specialSceneInfos is null) continue;
                foreach (var scene in node.specialSceneInfos)
                {
                    // One download per local file: two nodes naming the same scene must not fetch it twice.
                    if (scene.url.Length > 0 && scene.fileName.Length > 0 && pass.Listed.Add(scene.fileName))
                        pass.Downloads.Add(new SceneDownloadInfo(specialScenePath, scene.url, scene.fileName));
                }
            }
        }
        catch (ChapterDataException ex) { pass.Error = ex; }
        // A text whose escapes make no string (a lone surrogate) cannot be read either.
        catch (InvalidOperationException ex) { pass.Error = new ChapterDataException(key is null ? ex.Message : $"node {key}: {ex.Message}"); }
        while (reader.TokenType != JsonTokenType.EndObject || reader.CurrentDepth != depth) reader.Read();
    }

    private static string ReadStart(ReadOnlySpan<byte> utf8, ref Utf8JsonReader reader)
    {
        RawValue next = default;
        Span<byte> room = stackalloc byte[ChapterRaw.KeyRoom];
        while (ChapterRaw.NextKey(ref reader, room, out var n))
        {
            if (room[..n].SequenceEqual("next_id"u8)) next = RawValue.Take(ref reader);
            else reader.Skip();
        }
        return ChapterRaw.Text(utf8, next, "next_id", new Place("node ", StartIdKey));
    }

    /// <summary>What one reading of "chat_info" gathers beside the nodes; a repeated "chat_info" starts again.</summary>
    internal sealed class NodePass
    {
        public readonly ReadWarnings Held = new();
        public readonly List<string> Leads = new();
        public readonly List<SceneDownloadInfo> Downloads = new();
        public readonly HashSet<string> Listed = new();
        /// <summary>The choices met, for <see cref="RewritePictureChoices"/>: a node a later one of the same key replaced is passed over there.</summary>
        public readonly List<(string Key, ChatInfoModel Node)> Choices = new();
        /// <summary>The ids whose node, as it stands, has a picture ("option_res").</summary>
        public readonly HashSet<string> Pictured = new();
        /// <summary>The ids whose node, as it stands, names a stage of its own (<see cref="ChatInfoModel.sceneType"/>).</summary>
        public readonly HashSet<string> Staged = new();
        /// <summary>The ids read more than once (the last node wins).</summary>
        public readonly HashSet<string> Replaced = new();
        public ChapterDataException? Error;

        public void Reset(NodeDictionary nodes)
        {
            nodes.Clear();
            Held.Drop();
            Leads.Clear();
            Downloads.Clear();
            Listed.Clear();
            Choices.Clear();
            Pictured.Clear();
            Staged.Clear();
            Replaced.Clear();
            Error = null;
        }
    }
}
