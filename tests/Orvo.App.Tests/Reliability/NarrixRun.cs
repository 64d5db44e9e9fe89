using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;

namespace Orvo.App.Tests.Reliability;

/// <summary>One real `narrix play --headless` process, its standard error watched line by line and its bridge log read as it grows.</summary>
public sealed class NarrixRun : IDisposable
{
    // A guard against a hung child, not a timing: a whole sample book reads in a few real seconds.
    public const int GuardMilliseconds = 120_000;

    private readonly Process process;
    private readonly BlockingCollection<string> errors = new();
    private readonly System.Text.StringBuilder errorText = new();

    public NarrixRun(string bridgeLog, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        BridgeLog = bridgeLog;
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "narrix.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        info.ArgumentList.Add("--bridge-log");
        info.ArgumentList.Add(bridgeLog);
        foreach (var (k, v) in environment) info.Environment[k] = v;
        process = new Process { StartInfo = info };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) { errors.CompleteAdding(); return; }
            lock (errorText) errorText.AppendLine(e.Data);
            errors.Add(e.Data);
        };
        process.OutputDataReceived += (_, _) => { };
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
    }

    public string BridgeLog { get; }

    public string Errors { get { lock (errorText) return errorText.ToString(); } }

    /// <summary>Waits until the process writes "held at …" (true) or ends (false).</summary>
    public bool WaitHeld()
    {
        var guard = Stopwatch.StartNew();
        while (guard.ElapsedMilliseconds < GuardMilliseconds)
        {
            if (!errors.TryTake(out var line, 1000))
            {
                if (errors.IsCompleted) return false;
                continue;
            }
            if (line.StartsWith("held at ", StringComparison.Ordinal)) return true;
        }
        throw new TimeoutException("narrix neither held nor ended:\n" + Errors);
    }

    /// <summary>
    /// Waits until the bridge log holds a line <paramref name="take"/> accepts (true) or the process
    /// ends (false); <paramref name="take"/> sees every line once, in order.
    /// </summary>
    public bool WaitForLine(Func<BridgeLine, bool> take)
    {
        var guard = Stopwatch.StartNew();
        var read = 0;
        while (guard.ElapsedMilliseconds < GuardMilliseconds)
        {
            var exited = process.HasExited;
            var lines = BridgeLine.ReadAll(BridgeLog, complete: false);
            for (; read < lines.Count; read++)
                if (take(lines[read])) return true;
            if (exited) return false;
            Thread.Sleep(1);
        }
        throw new TimeoutException("narrix neither wrote the line nor ended:\n" + Errors);
    }

    /// <summary>SIGKILL, and waits for the process to be gone.</summary>
    public void Kill()
    {
        try { process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        if (!process.WaitForExit(GuardMilliseconds)) throw new TimeoutException("a killed narrix did not go");
        process.WaitForExit();
    }

    public int WaitExit()
    {
        if (!process.WaitForExit(GuardMilliseconds))
        {
            Kill();
            throw new TimeoutException("narrix did not end:\n" + Errors);
        }
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
    }
}

/// <summary>One line of the bridge log: direction, the call's name, and its request data or answer.</summary>
public sealed record BridgeLine(string Dir, string Api, JsonElement Body)
{
    public static List<BridgeLine> ReadAll(string path, bool complete = true)
    {
        var list = new List<BridgeLine>();
        if (!File.Exists(path)) return list;
        string text;
        using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        using (var sr = new StreamReader(fs)) text = sr.ReadToEnd();
        var lines = text.Split('\n');
        // The last piece is a line being written unless the text ends with a line break.
        var whole = text.EndsWith('\n') ? lines.Length - 1 : lines.Length - (complete ? 0 : 1);
        for (var i = 0; i < whole; i++)
        {
            if (lines[i].Length == 0) continue;
            JsonElement entry;
            try { entry = JsonDocument.Parse(lines[i]).RootElement; }
            catch (JsonException) when (!complete || i == whole - 1) { break; }
            var dir = entry.GetProperty("dir").GetString() ?? "";
            if (dir == "push") { list.Add(new BridgeLine(dir, entry.TryGetProperty("method", out var m) ? m.GetString() ?? "" : "", entry)); continue; }
            var message = JsonDocument.Parse(entry.GetProperty("text").GetString() ?? "{}").RootElement;
            var api = message.GetProperty("API").GetString() ?? "";
            JsonElement body;
            if (dir == "out")
                body = message.TryGetProperty("Data", out var d) && d.ValueKind == JsonValueKind.String && d.GetString() is { Length: > 0 } s
                    ? TryParse(s) : default;
            else body = message.TryGetProperty("Result", out var r) ? r : default;
            list.Add(new BridgeLine(dir, api, body));
        }
        return list;
    }

    private static JsonElement TryParse(string s)
    {
        try { return JsonDocument.Parse(s).RootElement; }
        catch (JsonException) { return default; }
    }

    public string? Str(string key) =>
        Body.ValueKind == JsonValueKind.Object && Body.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
