/*
 * Turns well-formed bytes and JSON into damaged ones, with each choice drawn from one seeded
 * Random. The order of draws is therefore part of the result: a case replays the same only while
 * the calls, their order and the sizes of the value tables stay as they are. JSON damage runs in
 * two stages: Json changes a clone of the tree, then JsonBytes writes it through Text and may
 * spoil the encoding as well. Callers' arrays and trees are copied first, so shared samples can be
 * passed in.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvo.Fuzz.Tests;

/// <summary>Seeded damage to bytes, texts and JSON: what a broken export, a bad disk or a hostile author produce.</summary>
internal sealed class Mutator(int seed)
{
    /// <summary>
    /// Public, so a case may draw from it directly; such a draw also moves every later choice of
    /// this mutator.
    /// </summary>
    public readonly Random R = new(seed);

    /// <summary>
    /// Takes one draw. The list must not be empty: Next(0) gives 0 and the index then throws.
    /// </summary>
    public T Pick<T>(IReadOnlyList<T> items) => items[R.Next(items.Count)];
    public bool Chance(double p) => R.NextDouble() < p;

    // ---- bytes -----------------------------------------------------------------------------

    public byte[] Bytes(byte[] data)
    {
        var copy = (byte[])data.Clone();
        switch (R.Next(6))
        {
            // The upper bound is exclusive, so a non-empty input comes back at least one byte
            // shorter, possibly empty.
            case 0: return copy.Length == 0 ? copy : copy[..R.Next(copy.Length)];
            case 1:
                // The bound is drawn again on every pass, so low counts are likelier: the first
                // flip is certain, the second has a 7 in 8 chance, the third 6 in 8 after that,
                // and eight is the limit.
                for (var i = 0; i < 1 + R.Next(8) && copy.Length > 0; i++) copy[R.Next(copy.Length)] ^= (byte)(1 << R.Next(8));
                return copy;
            case 2:
                for (var i = 0; i < 1 + R.Next(4) && copy.Length > 0; i++) copy[R.Next(copy.Length)] = Pick(InterestingBytes);
                return copy;
            case 3:
            {
                // With nothing to cut out, an empty input becomes one byte instead, as Next(0)
                // would give an offset with no byte behind it.
                if (copy.Length == 0) return [0xFF];
                var at = R.Next(copy.Length);
                // Capped at the tail: with 100 bytes, an offset of 95 and a drawn length of 20,
                // only 5 bytes go.
                var len = Math.Min(copy.Length - at, 1 + R.Next(64));
                return [.. copy[..at], .. copy[(at + len)..]];
            }
            case 4:
            {
                // The + 1 allows junk after the last byte and makes an empty input work.
                var at = R.Next(copy.Length + 1);
                var junk = new byte[1 + R.Next(32)];
                R.NextBytes(junk);
                return [.. copy[..at], .. junk, .. copy[at..]];
            }
            default:
                // A stretch of the file repeated elsewhere in it.
                if (copy.Length < 8) return copy;
                // At least 5 bytes follow this offset, so the stretch is never shorter than 4. The
                // length of the file stays the same, and Array.Copy copes with source and target
                // overlapping.
                var from = R.Next(copy.Length - 4);
                var n = Math.Min(copy.Length - from, 4 + R.Next(256));
                var to = R.Next(copy.Length - n + 1);
                Array.Copy(copy, from, copy, to, n);
                return copy;
        }
    }

    private static readonly byte[] InterestingBytes = [0x00, 0xFF, 0x7F, 0x80, 0xC0, 0xC1, 0xF5, 0xED, 0xEF, 0xBB, 0xBF, (byte)'"', (byte)'\\', (byte)'{', (byte)']', (byte)'\n'];

    /// <summary>The UTF-8 text with bytes no UTF-8 decoder accepts put inside it.</summary>
    public byte[] InvalidUtf8(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text).ToList();
        byte[][] bad = [[0xC0, 0xAF], [0xED, 0xA0, 0x80], [0xFF], [0xF8, 0x88, 0x80, 0x80, 0x80], [0xE2, 0x82], [0x80], [0xF4, 0x90, 0x80, 0x80]];
        // Offsets count bytes, not characters, so an insertion can also split a multi-byte
        // character of the text.
        for (var i = 0; i < 1 + R.Next(4); i++) bytes.InsertRange(R.Next(bytes.Count + 1), Pick(bad));
        return bytes.ToArray();
    }

    // ---- texts -----------------------------------------------------------------------------

    public string HugeString() => R.Next(4) switch
    {
        0 => new string('x', 1 << (14 + R.Next(7))),
        1 => string.Concat(Enumerable.Repeat("界🌙\u200d\u202e", 1 << (10 + R.Next(6)))),
        2 => new string('\n', 1 << (12 + R.Next(6))),
        _ => string.Concat(Enumerable.Repeat("{\"", 1 << (10 + R.Next(6)))),
    };

    /// <summary>
    /// Several entries sit just past a limit: 2147483648 is int.MaxValue + 1, 9223372036854775808
    /// is long.MaxValue + 1, and 1e309 is beyond a double.
    /// </summary>
    private static readonly string[] OddStrings =
    [
        "", " ", "null", "true", "-1", "0", "1e309", "NaN", "-0", "9223372036854775808", "2147483648", "0x10", "١٢", "<b>", "%s%n", "{0}",
        "\u0000", "\ud800", "\uffff", "../../../../etc/passwd", "/dev/zero", "res/../../x", "C:\\x", "start_id", "end", "\u202e",
        "a\nb", "\t", "🌙", "(", "*", "[[", "%", "nil", "__index",
    ];

    /// <summary>
    /// One call in ten returns a huge string, also where the result serves as a member name.
    /// </summary>
    public string OddString() => Chance(0.1) ? HugeString() : Pick(OddStrings);

    // ---- JSON --------------------------------------------------------------------------------

    /// <summary>A value of a kind picked at random, often not the kind the reader expects.</summary>
    public JsonNode? WrongValue(int depth = 0) => R.Next(depth > 2 ? 7 : 10) switch
    {
        0 => null,
        1 => JsonValue.Create(R.Next(2) == 0),
        2 => JsonValue.Create(Pick(new long[] { 0, -1, 1, int.MaxValue, int.MinValue, long.MaxValue, long.MinValue })),
        3 => JsonValue.Create(Pick(new double[] { 0.5, -1e300, 1e300, double.Epsilon, 3.0 })),
        4 => JsonValue.Create(OddString()),
        5 => JsonValue.Create(R.Next(1000).ToString()),
        6 => new JsonArray(),
        7 => new JsonObject(),
        8 => new JsonArray(WrongValue(depth + 1), WrongValue(depth + 1)),
        _ => new JsonObject { ["id"] = WrongValue(depth + 1), [OddString()] = WrongValue(depth + 1) },
    };

    public static JsonNode Deep(int depth, bool arrays)
    {
        // Built from the inside out in a loop, so depth costs no call stack here: Deep(3, true) is
        // [[[1]]], and depth 0 is the bare 1.
        JsonNode node = JsonValue.Create(1);
        for (var i = 0; i < depth; i++) node = arrays ? new JsonArray(node) : new JsonObject { ["a"] = node };
        return node;
    }

    /// <summary>Every node of the tree with its parent and its place in it.</summary>
    private static List<(JsonNode? Parent, object Key, JsonNode? Node)> Walk(JsonNode root)
    {
        var all = new List<(JsonNode?, object, JsonNode?)>();
        var pending = new Stack<(JsonNode?, object, JsonNode?)>();
        pending.Push((null, "", root));
        // An explicit stack keeps deep trees off the call stack. Past 200,000 nodes the rest are
        // left out and cannot be picked; since the last child pushed is visited first, earlier
        // siblings are the ones dropped.
        while (pending.Count > 0 && all.Count < 200_000)
        {
            var item = pending.Pop();
            all.Add(item);
            switch (item.Item3)
            {
                case JsonObject o: foreach (var kv in o) pending.Push((o, kv.Key, kv.Value)); break;
                case JsonArray a: for (var i = 0; i < a.Count; i++) pending.Push((a, i, a[i])); break;
            }
        }
        return all;
    }

    /// <summary>
    /// The key must come from Walk: a string under an object, an int under an array. The value must
    /// not have a parent yet, or JsonNode throws.
    /// </summary>
    private static void Replace(JsonNode? parent, object key, JsonNode? value)
    {
        switch (parent)
        {
            case JsonObject o: o[(string)key] = value; break;
            case JsonArray a: a[(int)key] = value; break;
        }
    }

    /// <summary>
    /// A node can have only one parent, so one already in the tree has to be cloned before it is
    /// placed again.
    /// </summary>
    private static JsonNode? Detach(JsonNode? node) => node?.DeepClone();

    /// <summary>
    /// The document with one to a few changes: a value of the wrong kind, a member removed, a huge
    /// string, deep nesting, an id that leads back (a cycle) or nowhere, a member copied elsewhere.
    /// </summary>
    public JsonNode? Json(JsonNode root, IReadOnlyList<string>? ids = null)
    {
        var doc = root.DeepClone();
        // Both draws are repeated on each pass. The first round always runs; a fourth or later one
        // needs the one-in-four draw of 12, which also caps the rounds at 12.
        for (var round = 0; round < 1 + R.Next(R.Next(4) == 0 ? 12 : 3); round++)
        {
            // Walked anew each round, because the previous change may have shifted array indexes
            // or detached nodes.
            var nodes = Walk(doc);
            var (parent, key, node) = nodes[R.Next(nodes.Count)];
            if (parent is null)
            {
                // Only the root has no parent. One time in five it is replaced outright, dropping
                // earlier changes; otherwise the round passes without a change, so the result can
                // equal the input.
                if (Chance(0.2)) return WrongValue();
                continue;
            }
            switch (R.Next(10))
            {
                case 0: case 1: Replace(parent, key, WrongValue()); break;
                case 2:
                    if (parent is JsonObject o) o.Remove((string)key);
                    else if (parent is JsonArray a) a.RemoveAt((int)key);
                    break;
                case 3: Replace(parent, key, JsonValue.Create(HugeString())); break;
                // System.Text.Json reads 64 levels by default, so even the smallest depth goes
                // over that once it sits inside a parent.
                case 4: Replace(parent, key, Deep(Pick(new[] { 64, 600, 5000 }), Chance(0.5))); break;
                case 5:
                    // An id of the document where another id stood: loops, self references, jumps back.
                    if (ids is { Count: > 0 }) Replace(parent, key, JsonValue.Create(Pick(ids)));
                    else Replace(parent, key, JsonValue.Create(OddString()));
                    break;
                case 6: Replace(parent, key, JsonValue.Create(OddString())); break;
                case 7:
                {
                    // A member copied to another object (types where they do not belong).
                    var objects = nodes.Where(n => n.Node is JsonObject).ToList();
                    // Skipped when the target is the node itself or lies inside it. An array
                    // element has no name, so index 3 is stored as "k3"; a member of the same name
                    // is overwritten.
                    if (objects.Count > 0 && Pick(objects).Node is JsonObject target && node is not null && !IsAncestor(node, target))
                        target[key as string ?? "k" + key] = Detach(node);
                    break;
                }
                case 8:
                    // Keeps a shorter prefix and adds an odd ending: "scene" cut at 2 with "-1"
                    // becomes "sc-1".
                    if (node is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0)
                        Replace(parent, key, JsonValue.Create(s[..R.Next(s.Length)] + Pick(OddStrings)));
                    else Replace(parent, key, WrongValue());
                    break;
                default:
                    // Containers gain an extra entry, while a scalar or null is wrapped: 5 becomes
                    // [5].
                    if (node is JsonObject obj) obj[OddString()] = WrongValue();
                    else if (node is JsonArray arr) arr.Add(WrongValue());
                    else Replace(parent, key, new JsonArray(Detach(node)));
                    break;
            }
        }
        return doc;
    }

    /// <summary>
    /// Climbs from the second node through its parents, and counts a node as its own ancestor.
    /// </summary>
    private static bool IsAncestor(JsonNode node, JsonNode of)
    {
        for (var p = of; p is not null; p = p.Parent) if (ReferenceEquals(p, node)) return true;
        return false;
    }

    /// <summary>
    /// The default depth limits would refuse the 5000-level trees that Json can build.
    /// </summary>
    private static readonly JsonSerializerOptions Unbounded = new() { MaxDepth = 100_000 };

    /// <summary>The node's JSON text, whatever its depth.</summary>
    public static string Text(JsonNode? node)
    {
        if (node is null) return "null";
        try { return node.ToJsonString(Unbounded); }
        catch (Exception ex) when (ex is InvalidOperationException or JsonException or InsufficientExecutionStackException)
        {
            // If the tree cannot be written, its content is given up for 20,000 nested arrays,
            // which is still valid JSON and still tests depth.
            return new string('[', 20_000) + new string(']', 20_000);
        }
    }

    /// <summary>A JSON document as bytes, sometimes written wrongly on top: cut, with bad UTF-8, with a duplicate key, with a BOM.</summary>
    public byte[] JsonBytes(JsonNode? doc)
    {
        var text = Text(doc);
        // Three draws in eight leave the text as plain UTF-8. The start_id member goes in front
        // only when the object has content, since "{}" would end in a stray comma; it is a
        // duplicate only if the document has that key at the top.
        return R.Next(8) switch
        {
            0 => InvalidUtf8(text),
            1 => Encoding.UTF8.GetBytes(text[..R.Next(text.Length + 1)]),
            2 => Encoding.UTF8.GetBytes(text.Length > 2 && text[0] == '{' ? "{\"start_id\":1," + text[1..] : text),
            3 => [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text)],
            4 => Encoding.Unicode.GetBytes(text),
            _ => Encoding.UTF8.GetBytes(text),
        };
    }
}
