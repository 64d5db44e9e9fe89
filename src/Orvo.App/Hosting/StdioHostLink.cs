using System.Text.Json;
using Orvo.Bridge;
using Orvo.Engine;

namespace Orvo.App.Hosting;

/// <summary>
/// Another program is the host: each request and log line goes to standard output as one JSON line
/// ({"request": text} or {"log": text}); standard input brings {"answer": text} and
/// {"push": method, "argument": text} lines. Anything else is logged and dropped; the end of
/// standard input means the host has gone, and the reading ends.
/// </summary>
public sealed class StdioHostLink : IDesktopHost, IDisposable
{
    /// <summary>The longest line read from the host; a longer one is refused without being held.</summary>
    public const int MaxLineBytes = 16 << 20;

    private readonly TextWriter output;
    private readonly object gate = new();
    private readonly Thread reader;
    private volatile bool stopped;

    /// <param name="hostGone">Called on the reading thread once standard input has ended.</param>
    public StdioHostLink(DesktopAdapter adapter, Stream input, TextWriter output, Action? hostGone = null)
    {
        this.output = output;
        adapter.Host = this;
        reader = new Thread(() =>
        {
            ReadMessages(input, adapter.DeliverAnswer, adapter.DeliverPush, () => stopped);
            HostGone = true;
            Log.Warning("host-stdio: standard input ended; the host has gone.");
            hostGone?.Invoke();
        })
        { IsBackground = true, Name = "host-stdio" };
        reader.Start();
    }

    /// <summary>Set when standard input closed: the host has gone.</summary>
    public bool HostGone { get; private set; }

    public void OnRequest(string requestJson) => Write("request", requestJson);
    public void OnLog(string logJson) => Write("log", logJson);

    private void Write(string key, string text)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString(key, text);
            w.WriteEndObject();
        }
        lock (gate)
        {
            try
            {
                output.WriteLine(System.Text.Encoding.UTF8.GetString(ms.ToArray()));
                output.Flush();
            }
            // A host that closed its end cannot be told; the end of its input ends the reading.
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Reads host lines until the input ends (or <paramref name="stop"/> says so) and hands every
    /// answer and push on; every other line is logged and dropped, none ends the reading.
    /// </summary>
    public static void ReadMessages(Stream input, Action<string> answer, Action<string, string?> push, Func<bool>? stop = null)
    {
        var lines = new HostLineReader(input, MaxLineBytes);
        while (stop?.Invoke() != true)
        {
            HostLineReader.Kind kind;
            ReadOnlyMemory<byte> line;
            try { kind = lines.Next(out line); }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException) { return; }
            if (kind == HostLineReader.Kind.End) return;
            if (kind == HostLineReader.Kind.TooLong)
            {
                Log.Warning($"host-stdio: a line longer than {MaxLineBytes} bytes was refused.");
                continue;
            }
            if (IsBlank(line.Span)) continue;
            if (Parse(line, out var why) is not { } message)
            {
                Log.Warning("host-stdio: a line that is not a message was dropped: " + why);
                continue;
            }
            if (message.Push is null) answer(message.Text!);
            else push(message.Push, message.Text);
        }
    }

    private readonly record struct Message(string? Push, string? Text);

    private static Message? Parse(ReadOnlyMemory<byte> line, out string why)
    {
        why = "";
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { why = $"a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not an object."; return null; }
            if (root.TryGetProperty("answer", out var a) && a.ValueKind == JsonValueKind.String)
                return new Message(null, a.GetString()!);
            if (root.TryGetProperty("push", out var p) && p.ValueKind == JsonValueKind.String)
            {
                var argument = root.TryGetProperty("argument", out var arg) && arg.ValueKind == JsonValueKind.String ? arg.GetString() : null;
                return new Message(p.GetString()!, argument);
            }
            why = "no \"answer\" or \"push\" text.";
            return null;
        }
        catch (JsonException) { why = "not JSON."; return null; }
        // A text that is no valid UTF-16 (a lone surrogate escape) cannot be handed on.
        catch (InvalidOperationException) { why = "a text that is not valid Unicode."; return null; }
    }

    private static bool IsBlank(ReadOnlySpan<byte> s)
    {
        foreach (var b in s) if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r')) return false;
        return true;
    }

    public void Dispose() => stopped = true;
}
