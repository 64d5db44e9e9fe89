/*
 * Builds a ChatInfoModel from one node of chapter JSON, taken either from a parsed element or from
 * a reader already moving through the chapter's bytes. Both constructors end in Read, which works
 * in two steps: Members.Collect sweeps the object once, using KeyOf to recognise names and noting
 * where each known value lies, and Read then decodes the values found. Decoding follows the order
 * of the Key enum and not that of the file, so the enum decides which of two overlapping keys has
 * the last word and which error is reported first. A value of the wrong JSON type throws, while a
 * file name leading outside the chapter or an unknown chat_type number is replaced and warned
 * about.
 */
using System.Text.Json;
using Orvo.Engine;

namespace Orvo.Narrix.Core;

public sealed partial class ChatInfoModel
{
    /// <summary>
    /// Reads a node. The members are collected in one pass and then applied in a fixed order in
    /// which later keys override earlier ones ("action_type" over "scene_type", "chat_type" over
    /// "mind"). Throws <see cref="ChapterDataException"/> for a value of the wrong JSON type.
    /// </summary>
    public ChatInfoModel(JsonElement json, string? key = null, ChapterStrings? strings = null)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw new ChapterDataException($"node {key}: should be an object, found {json.ValueKind}");
        // Values are noted as positions within this span, so the reader must be built over the
        // same span that is later passed to decode them. Over has already read the first token,
        // which puts the reader on the opening bracket as Read expects.
        var utf8 = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(json);
        var reader = ChapterRaw.Over(utf8);
        Read(utf8, ref reader, key, strings, null);
    }

    /// <summary>
    /// Reads the node the reader stands on, in the chapter's bytes, leaving the reader on its
    /// closing bracket; warnings go to <paramref name="held"/> when it is given.
    /// </summary>
    internal ChatInfoModel(ReadOnlySpan<byte> utf8, ref Utf8JsonReader reader, string key, ChapterStrings strings, ReadWarnings held)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new ChapterDataException($"node {key}: should be an object, found {RawValue.Take(ref reader).ValueKind}");
        Read(utf8, ref reader, key, strings, held);
    }

    /// <summary>
    /// Expects the reader on the node's opening bracket. A null key means the caller has no name
    /// for the node, and messages say "node ?" until the id is read.
    /// </summary>
    private void Read(ReadOnlySpan<byte> utf8, ref Utf8JsonReader reader, string? key, ChapterStrings? strings, ReadWarnings? held)
    {
        var m = new Members();
        // Only the keys the node has are read, in the order of Key: a key it lacks keeps its default, as an absent one always did.
        var where = new Place("node ", key ?? "?");
        // Each round takes the lowest set bit as the key, and present & (present - 1) clears it. A
        // node with only id (0) and scene_type (16) gives 0x10001: id is read, 0x10000 is left,
        // scene_type is read, and zero ends the loop.
        for (var present = m.Collect(ref reader); present != 0; present &= present - 1)
        {
            var k = (Key)System.Numerics.BitOperations.TrailingZeroCount(present);
            var v = m[k];
            switch (k)
            {
                case Key.id:
                    // When the id repeats the key the node is filed under, the key's string is
                    // reused and nothing is decoded. Ascii.Equals answers false for non-ASCII
                    // text, so such an id is decoded even when it matches.
                    id = key is not null && v.Kind == JsonTokenType.String && !v.Escaped && System.Text.Ascii.Equals(v.Bytes(utf8), key)
                        ? key
                        : ChapterRaw.Text(utf8, v, "id", where);
                    // This works because id is the first key of the enum: every later message of
                    // this node can then name it.
                    if (key is null && id.Length > 0) where = new Place("node ", id);
                    break;
                // Name, unlike Short, also checks the text as a file name: one that leads outside
                // the chapter becomes "" with a warning, and reading goes on.
                case Key.role_id: role_id = ChapterRaw.Name(utf8, v, "role_id", where, strings, held); break;
                case Key.bgm_id: bgm_id = ChapterRaw.Name(utf8, v, "bgm_id", where, strings, held); break;
                case Key.scene_bg: scene_bg = ChapterRaw.Name(utf8, v, "scene_bg", where, strings, held); break;
                case Key.next_id: next_id = ChapterRaw.Text(utf8, v, "next_id", where); break;
                case Key.next_id_function: next_id_function = ChapterRaw.Text(utf8, v, "next_id_function", where); break;
                case Key.select_group: select_group = ChapterRaw.Short(utf8, v, "select_group", where, strings); break;
                case Key.type: type = ChapterRaw.Short(utf8, v, "type", where, strings); break;
                case Key.prop: prop = ChapterRaw.Short(utf8, v, "prop", where, strings); break;
                case Key.emotion: emotion = ChapterRaw.Name(utf8, v, "emotion", where, strings, held); break;
                case Key.camera_pos:
                    camera_pos = ChapterRaw.Short(utf8, v, "camera_pos", where, strings);
                    // Case is ignored here but camera_pos keeps the text as written: "LEFT" gives
                    // PosType.Left, while "", null or an unknown word gives Center.
                    cameraPosType = camera_pos.Equals("left", StringComparison.OrdinalIgnoreCase) ? PosType.Left
                        : camera_pos.Equals("right", StringComparison.OrdinalIgnoreCase) ? PosType.Right
                        : PosType.Center;
                    break;
                case Key.look: look = ChapterRaw.Short(utf8, v, "look", where, strings); break;
                case Key.looks:
                    // The delegate gets the array's own bytes as b, not the node's, because
                    // positions inside the array count from its start. Messages from an entry
                    // begin with "node n12 looks".
                    looks = ChapterRaw.Objects(utf8, v, "looks", where, where.With(" looks"), strings, held,
                        static (ReadOnlySpan<byte> b, ref Utf8JsonReader r, in Place w, ChapterStrings? s, ReadWarnings? _) => new SelectLookInfo(b, ref r, w, s));
                    break;
                case Key.pos_id: pos_id = ChapterRaw.Short(utf8, v, "pos_id", where, strings); break;
                case Key.content:
                    // A text without escapes is valid UTF-8 (the file came from a string) and decodes alike at any time.
                    if (strings is not null && v.Kind == JsonTokenType.String && !v.Escaped && v.Length > 0)
                    {
                        (contentBytes, contentAt) = strings.Keep(v.Bytes(utf8));
                        contentLength = v.Length;
                    }
                    else content = ChapterRaw.Text(utf8, v, "content", where);
                    break;
                case Key.scene_num: sceneNum = ChapterRaw.Short(utf8, v, "scene_num", where, strings); break;
                case Key.scene_type:
                    sceneType = ChapterRaw.Short(utf8, v, "scene_type", where, strings);
                    // The aliases are folded before the word is tested as an action, and only in
                    // this exact case. A word such as "note" stays as the scene type and also sets
                    // the action type; a word ActionWord does not know leaves the action type
                    // alone.
                    if (sceneType == "phone_select") sceneType = "phone";
                    if (sceneType is "message_action" or "sms") sceneType = "message";
                    if (ActionWord(sceneType) is { } fromScene) actionType = fromScene;
                    break;
                case Key.phone_status: phoneStatus = ChapterRaw.Short(utf8, v, "phone_status", where, strings); break;
                case Key.item_res: item_res = ChapterRaw.Name(utf8, v, "item_res", where, strings, held); break;
                case Key.option_res: option_res = ChapterRaw.Name(utf8, v, "option_res", where, strings, held); break;
                case Key.scene_around: scene_around = ChapterRaw.Bool(v, "scene_around", where); break;
                case Key.mind: mind = ChapterRaw.Bool(v, "mind", where); break;
                case Key.action_type:
                    // Runs after scene_type and replaces what it set, even when the word is
                    // unknown: scene_type "note" with action_type "foo" ends as Normal. A null
                    // value changes nothing, so the same node would stay Note.
                    if (!v.IsAbsent) actionType = ActionWord(ChapterRaw.Short(utf8, v, "action_type", where, strings)) ?? ActionType.Normal;
                    break;
                case Key.chat_type:
                    // Must come after mind, since ReadChatType sets that flag again: "mind": true
                    // with "chat_type": 0 ends with mind false.
                    if (!v.IsAbsent) ReadChatType(utf8, v, where, held);
                    break;
                case Key.select_type:
                    if (!v.IsAbsent)
                        select_type = ChapterRaw.Short(utf8, v, "select_type", where, strings).Equals("select_action", StringComparison.OrdinalIgnoreCase)
                            ? SelectType.Action : SelectType.Normal;
                    break;
                case Key.with_id:
                    if (!v.IsAbsent) withId = WithId(utf8, v, where);
                    break;
                case Key.tip:
                    if (v.IsAbsent) break;
                    if (v.Kind != JsonTokenType.StartObject) throw ChapterRaw.Wrong(where, "tip", "an object", v);
                    var tip = v.Bytes(utf8);
                    // The tip is read by its own reader over its own bytes, so the slice and not
                    // the node's span goes with it to the constructor.
                    var tipReader = ChapterRaw.Over(tip);
                    tipeNodeInfo = new TipeNodeInfo(tip, ref tipReader, where.With(" tip"), strings);
                    break;
                case Key.special_scene:
                    specialSceneInfos = ChapterRaw.Objects(utf8, v, "special_scene", where, where.With(" special_scene"), strings, held,
                        static (ReadOnlySpan<byte> b, ref Utf8JsonReader r, in Place w, ChapterStrings? s, ReadWarnings? h) => new SpecialSceneInfo(b, ref r, w, s, h));
                    break;
                case Key.end: end = ChapterRaw.Bool(v, "end", where); break;
                case Key.options: options = ChapterRaw.Strings(utf8, v, "options", where); break;
                case Key.selections:
                    selections = ChapterRaw.Strings(utf8, v, "selections", where);
                    // A rejected name is replaced by "" in its place, not removed, so the other
                    // entries keep their positions. Null entries were already dropped by Strings.
                    if (selections is not null)
                        for (var i = 0; i < selections.Count; i++) selections[i] = ChapterNames.Checked(selections[i], where, "selections", held);
                    break;
                case Key.selection_nodes:
                    selection_nodes = ChapterRaw.Objects(utf8, v, "selection_nodes", where, where.With(" selection_nodes"), strings, held,
                        static (ReadOnlySpan<byte> b, ref Utf8JsonReader r, in Place w, ChapterStrings? s, ReadWarnings? h) => new SelectionNode(b, ref r, w, s, h));
                    break;
            }
        }
    }

    /// <summary>
    /// Gives one text for a single value or a list: "a" stays "a", 3 becomes "3", and ["a", null,
    /// 3] becomes "a_3". An empty array gives "", and an object or a nested array throws. The
    /// caller has already ruled out an absent value.
    /// </summary>
    private static string WithId(ReadOnlySpan<byte> utf8, RawValue v, in Place where)
    {
        if (v.Kind != JsonTokenType.StartArray) return ChapterRaw.TextForm(utf8, v, where, "with_id");
        var array = v.Bytes(utf8);
        var reader = ChapterRaw.Over(array);
        var parts = new List<string>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            var e = RawValue.Take(ref reader);
            if (e.Kind != JsonTokenType.Null) parts.Add(ChapterRaw.TextForm(array, e, where, "with_id"));
        }
        return string.Join("_", parts);
    }

    /// <summary>
    /// Accepts the number 3 as well as the text "3". A number written with a fraction or exponent,
    /// such as 1.0, or one too large for an int fails to parse and throws.
    /// </summary>
    private void ReadChatType(ReadOnlySpan<byte> utf8, RawValue value, in Place where, ReadWarnings? held)
    {
        var n = 0;
        var read = value.Kind switch
        {
            JsonTokenType.Number => ChapterRaw.TryParseDecimalInt(utf8, value, out n),
            JsonTokenType.String => ChapterJson.TryParseDecimalInt(ChapterRaw.String(utf8, value), out n),
            _ => false,
        };
        if (!read) throw ChapterRaw.Wrong(where, "chat_type", "a decimal integer", value);
        // Set for every number that parses, so any value but 1 clears a flag the mind key had set.
        mind = n == 1;
        switch (n)
        {
            case 0: chatType = ChatType.Normal; break;
            case 1: chatType = ChatType.Mind; break;
            case 2 or 3: chatType = ChatType.VoiceOver; break;
            // An integer outside 0 to 3 does not stop the chapter: the line is read as Normal and
            // a warning is given.
            default:
                chatType = ChatType.Normal;
                held.Warn($"{where}: \"chat_type\" {n} is not a known kind of line, read as Normal");
                break;
        }
    }

    /// <summary>
    /// Null for an unknown word leaves the choice to the caller: scene_type then keeps the current
    /// action type, action_type falls back to Normal.
    /// </summary>
    private static ActionType? ActionWord(string word) => word.ToLowerInvariant() switch
    {
        "note" => ActionType.Note,
        "warning" => ActionType.Warning,
        "remark" => ActionType.Remark,
        "announcement" => ActionType.Announcement,
        "role_change" => ActionType.RoleChange,
        "animation_show" => ActionType.SceneShow,
        _ => null,
    };

    /// <summary>A key a node knows; the node's members are kept in this order.</summary>
    private enum Key
    {
        /// <summary>
        /// Kept outside the range of real keys, so it must be tested for before a key is used as an
        /// index or a bit number.
        /// </summary>
        None = -1,
        /// <summary>
        /// The order carries meaning: id comes first so messages can name the node, scene_type
        /// before action_type, and mind before chat_type. A new key also needs an arm in KeyOf and
        /// a case in Read.
        /// </summary>
        id, role_id, bgm_id, scene_bg, next_id, next_id_function, select_group, type, prop, emotion, camera_pos, look, looks, pos_id, content, scene_num, scene_type, phone_status, item_res, option_res, scene_around, mind, action_type, chat_type, select_type, with_id, tip, special_scene, end, options, selections, selection_nodes,
        /// <summary>
        /// Must stay last, as it sizes Members. It is 32 now, and the ulong of found keys has room
        /// for 64.
        /// </summary>
        Count,
    }

    /// <summary>The key these bytes spell, told apart by length and one letter before a single comparison.</summary>
    private static Key KeyOf(ReadOnlySpan<byte> k)
    {
        // Keeps k[0] from being read on an empty key; no known key is shorter than two bytes.
        if (k.Length < 2) return Key.None;
        // Length and first letter only pick the candidate, and Is then compares the whole word, so
        // "test" is tried against "type" and comes out None. Where two keys share both, the third
        // letter decides: "scene_type" has 'e' and "selections" has 'l'. A new key that collides
        // with an existing arm needs such a test too.
        return (k.Length, k[0]) switch
        {
            (2, (byte)'i') => Is(k, "id"u8, Key.id),
            (3, (byte)'t') => Is(k, "tip"u8, Key.tip),
            (3, (byte)'e') => Is(k, "end"u8, Key.end),
            (4, (byte)'t') => Is(k, "type"u8, Key.type),
            (4, (byte)'p') => Is(k, "prop"u8, Key.prop),
            (4, (byte)'l') => Is(k, "look"u8, Key.look),
            (4, (byte)'m') => Is(k, "mind"u8, Key.mind),
            (5, (byte)'l') => Is(k, "looks"u8, Key.looks),
            (6, (byte)'b') => Is(k, "bgm_id"u8, Key.bgm_id),
            (6, (byte)'p') => Is(k, "pos_id"u8, Key.pos_id),
            (7, (byte)'r') => Is(k, "role_id"u8, Key.role_id),
            (7, (byte)'n') => Is(k, "next_id"u8, Key.next_id),
            (7, (byte)'e') => Is(k, "emotion"u8, Key.emotion),
            (7, (byte)'c') => Is(k, "content"u8, Key.content),
            (7, (byte)'w') => Is(k, "with_id"u8, Key.with_id),
            (7, (byte)'o') => Is(k, "options"u8, Key.options),
            (8, (byte)'s') => Is(k, "scene_bg"u8, Key.scene_bg),
            (8, (byte)'i') => Is(k, "item_res"u8, Key.item_res),
            (9, (byte)'s') => Is(k, "scene_num"u8, Key.scene_num),
            (9, (byte)'c') => Is(k, "chat_type"u8, Key.chat_type),
            (10, (byte)'c') => Is(k, "camera_pos"u8, Key.camera_pos),
            (10, (byte)'o') => Is(k, "option_res"u8, Key.option_res),
            (10, (byte)'s') => k[2] == (byte)'e' ? Is(k, "scene_type"u8, Key.scene_type) : Is(k, "selections"u8, Key.selections),
            (11, (byte)'a') => Is(k, "action_type"u8, Key.action_type),
            (11, (byte)'s') => Is(k, "select_type"u8, Key.select_type),
            (12, (byte)'s') => k[2] == (byte)'e' ? Is(k, "scene_around"u8, Key.scene_around) : Is(k, "select_group"u8, Key.select_group),
            (12, (byte)'p') => Is(k, "phone_status"u8, Key.phone_status),
            (13, (byte)'s') => Is(k, "special_scene"u8, Key.special_scene),
            (15, (byte)'s') => Is(k, "selection_nodes"u8, Key.selection_nodes),
            (16, (byte)'n') => Is(k, "next_id_function"u8, Key.next_id_function),
            _ => Key.None,
        };
    }

    private static Key Is(ReadOnlySpan<byte> k, ReadOnlySpan<byte> word, Key key) => k.SequenceEqual(word) ? key : Key.None;

    private static Key Unescaped(ref Utf8JsonReader reader)
    {
        Span<byte> room = stackalloc byte[ChapterRaw.KeyRoom];
        if (reader.ValueSpan.Length <= room.Length) return KeyOf(room[..reader.CopyString(room)]);
        _ = reader.GetString(); // a key that makes no string is an error wherever it is
        return Key.None;
    }

    /// <summary>The node's members by key, as they lie in the file; a key the node lacks stays absent.</summary>
    [System.Runtime.CompilerServices.InlineArray((int)Key.Count)]
    private struct Members
    {
        /// <summary>
        /// An inline array must declare exactly one field, which the runtime repeats Count times;
        /// the elements are reached by index, not through this name.
        /// </summary>
        private RawValue first;

        public RawValue this[Key key] => this[(int)key];

        /// <summary>
        /// Finds the members of the object the reader stands on and leaves it on the closing
        /// bracket; the last of a repeated key wins. Answers the keys found, one bit each.
        /// </summary>
        public ulong Collect(ref Utf8JsonReader reader)
        {
            var present = 0UL;
            // A key without escapes is told apart where it lies in the file.
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var key = reader.ValueIsEscaped ? Unescaped(ref reader) : KeyOf(reader.ValueSpan);
                reader.Read();
                // Steps over a whole object or array, so that its inner keys are not taken for the
                // node's own; on a plain value it does nothing.
                if (key == Key.None) reader.Skip();
                else
                {
                    // A repeated key overwrites the earlier value before anything is decoded, so
                    // only the last is checked for its type: "end": 5 followed by "end": true
                    // reads as true without an error.
                    this[(int)key] = RawValue.Take(ref reader);
                    // The bit is set for a JSON null too, which is why several cases in Read still
                    // test IsAbsent.
                    present |= 1UL << (int)key;
                }
            }
            return present;
        }
    }
}
