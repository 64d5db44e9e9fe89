using System.Text.Json;
using Orvo.Bridge;
using Orvo.Engine;

namespace Orvo.App.Hosting;

/// <summary>
/// Another program is the host: each request and log line goes to standard output as one JSON line
/// ({"request": text} or {"log": text}); standard input brings {"answer": text} and
/// {"push": method, "argument": text} lines. Lines that are neither are logged and skipped.
/// </summary>
public sealed class StdioHostLink : IDesktopHost, IDisposable
{
    private readonly TextWriter output;
    private readonly object gate = new();
    private readonly Thread reader;
    private readonly DesktopAdapter adapter;
    private volatile bool stopped;

    public StdioHostLink(DesktopAdapter adapter, TextReader input, TextWriter output)
    {
        this.adapter = adapter;
        this.output = output;
        adapter.Host = this;
        reader = new Thread(() => ReadLoop(input)) { IsBackground = true, Name = "host-stdio" };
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
            output.WriteLine(System.Text.Encoding.UTF8.GetString(ms.ToArray()));
            output.Flush();
        }
    }

    private void ReadLoop(TextReader input)
    {
        while (!stopped)
        {
            string? line;
            try { line = input.ReadLine(); }
            catch (IOException) { break; }
            if (line is null) break;
            if (line.Length == 0) continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                if (root.TryGetProperty("answer", out var a) && a.ValueKind == JsonValueKind.String)
                    adapter.DeliverAnswer(a.GetString()!);
                else if (root.TryGetProperty("push", out var p) && p.ValueKind == JsonValueKind.String)
                    adapter.DeliverPush(p.GetString()!, root.TryGetProperty("argument", out var arg) && arg.ValueKind == JsonValueKind.String ? arg.GetString() : null);
                else
                    Log.Warning("host-stdio: a line without \"answer\" or \"push\" was skipped.");
            }
            catch (JsonException)
            {
                Log.Warning("host-stdio: a line that is not JSON was skipped.");
            }
        }
        HostGone = true;
    }

    public void Dispose() => stopped = true;
}
