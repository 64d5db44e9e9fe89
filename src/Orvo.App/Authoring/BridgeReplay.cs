using System.Text.Json;
using System.Text.Json.Nodes;
using Orvo.App.Hosting;
using Orvo.App.Validation;
using Orvo.Bridge;
using Orvo.Bridge.API;
using Orvo.Narrix.Core;

namespace Orvo.App.Authoring;

/// <summary>One line of a bridge log.</summary>
internal sealed record LogLine(int Line, double T, string Dir, string? Method, string Text);

/// <summary>
/// The host side of a recorded bridge log, played back to the reader: each request the reader sends is
/// compared with the next one recorded (its API and data, not its sequence number); when they agree, the
/// answers and pushes recorded after it, up to the next request, are delivered. The first request that
/// differs stops the playback.
/// </summary>
internal sealed class BridgeReplay : IDesktopHost
{
    private readonly List<LogLine> log;
    private readonly Func<string, string> rewriteAnswer;
    private DesktopAdapter? adapter;
    private int next;

    public BridgeReplay(List<LogLine> log, Func<string, string> rewriteAnswer)
    {
        this.log = log;
        this.rewriteAnswer = rewriteAnswer;
    }

    public int Matched { get; private set; }
    public string? Difference { get; private set; }

    /// <summary>The recorded requests not yet sent by the reader.</summary>
    public IEnumerable<LogLine> Remaining => log.Skip(next).Where(l => l.Dir == "out");

    public void Attach(DesktopAdapter desktopAdapter)
    {
        adapter = desktopAdapter;
        desktopAdapter.Host = this;
        Release();
    }

    public void OnLog(string logJson) { }

    public void OnRequest(string requestJson)
    {
        if (Difference is not null) return;
        while (next < log.Count && log[next].Dir != "out") next++;
        if (next >= log.Count)
        {
            Difference = $"request {Matched + 1}: the reader sent {Describe(requestJson)}, the log has no more requests";
            return;
        }
        var recorded = log[next];
        if (Compare(recorded.Text, requestJson) is { } what)
        {
            Difference = $"request {Matched + 1} (log line {recorded.Line}, {Api(recorded.Text)}{NodeOf(recorded.Text)}): {what}{Owner(recorded.Text, what)}";
            return;
        }
        Matched++;
        next++;
        Release();
    }

    /// <summary>Delivers what the host said after the last matched request, up to the next request.</summary>
    private void Release()
    {
        while (next < log.Count && log[next].Dir != "out")
        {
            var l = log[next++];
            if (l.Dir == "in") adapter?.DeliverAnswer(rewriteAnswer(l.Text));
            else if (l.Dir == "push" && l.Method is not null) adapter?.DeliverPush(l.Method, l.Text);
        }
    }

    /// <summary>Null when the two requests agree; otherwise the first field that differs, with both values.</summary>
    internal static string? Compare(string recorded, string now)
    {
        JsonNode? a, b;
        try { a = JsonNode.Parse(recorded); b = JsonNode.Parse(now); }
        catch (JsonException) { return recorded == now ? null : $"recorded {recorded}, now {now}"; }
        var apiA = a?["API"]?.ToString();
        var apiB = b?["API"]?.ToString();
        if (apiA != apiB) return $"the reader sent {apiB} where the log has {apiA}";
        return Diff(Data(a), Data(b), "");
    }

    /// <summary>The request's data, parsed when it is a JSON text.</summary>
    private static JsonNode? Data(JsonNode? request)
    {
        var data = request?["Data"];
        if (data is JsonValue v && v.TryGetValue<string>(out var text))
        {
            try { return JsonNode.Parse(text); }
            catch (JsonException) { return data; }
        }
        return data;
    }

    private static string? Diff(JsonNode? a, JsonNode? b, string path)
    {
        if (a is JsonObject oa && b is JsonObject ob)
        {
            foreach (var (key, va) in oa)
            {
                if (!ob.TryGetPropertyValue(key, out var vb)) return $"{path}{key}: recorded {Short(va)}, now missing";
                if (Diff(va, vb, path + key + ".") is { } d) return d;
            }
            foreach (var (key, vb) in ob)
                if (!oa.ContainsKey(key)) return $"{path}{key}: not recorded, now {Short(vb)}";
            return null;
        }
        if (a is JsonArray aa && b is JsonArray ab)
        {
            for (var i = 0; i < Math.Max(aa.Count, ab.Count); i++)
            {
                if (i >= aa.Count || i >= ab.Count) return $"{path.TrimEnd('.')}: recorded {aa.Count} entries, now {ab.Count}";
                if (Diff(aa[i], ab[i], $"{path}{i}.") is { } d) return d;
            }
            return null;
        }
        var ta = a?.ToJsonString() ?? "null";
        var tb = b?.ToJsonString() ?? "null";
        return ta == tb ? null : $"{path.TrimEnd('.')}: recorded {Short(a)}, now {Short(b)}";
    }

    private static string Short(JsonNode? n)
    {
        var s = n?.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) ?? "null";
        return s.Length > 120 ? s[..117] + "…" : s;
    }

    private static string Api(string request)
    {
        try { return JsonNode.Parse(request)?["API"]?.ToString() ?? "?"; }
        catch (JsonException) { return "?"; }
    }

    private static string NodeOf(string request)
    {
        try { return Data(JsonNode.Parse(request))?["node_id"]?.ToString() is { Length: > 0 } id ? ", node " + id : ""; }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException) { return ""; }
    }

    /// <summary>For a text of the node before or after the one reported, which node that text is.</summary>
    private static string Owner(string request, string what)
    {
        foreach (var (text, id) in new[] { ("next_node_content", "next_node_id"), ("prev_node_content", "prev_node_id"), ("prev_option_content", "prev_option_id") })
        {
            if (!what.StartsWith(text + ":", StringComparison.Ordinal)) continue;
            try { return Data(JsonNode.Parse(request))?[id]?.ToString() is { Length: > 0 } owner ? $" (the text of node {owner})" : ""; }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException) { return ""; }
        }
        return "";
    }

    private static string Describe(string request) => Api(request) + NodeOf(request);

    public static List<LogLine> Read(string path)
    {
        var lines = new List<LogLine>();
        var number = 0;
        foreach (var raw in File.ReadLines(path))
        {
            number++;
            if (raw.Trim().Length == 0) continue;
            using var doc = JsonDocument.Parse(raw);
            var e = doc.RootElement;
            lines.Add(new LogLine(number, e.TryGetProperty("t", out var t) && t.ValueKind == JsonValueKind.Number ? t.GetDouble() : 0,
                e.GetProperty("dir").GetString() ?? "", e.TryGetProperty("method", out var m) ? m.GetString() : null, e.GetProperty("text").GetString() ?? ""));
        }
        return lines;
    }
}
