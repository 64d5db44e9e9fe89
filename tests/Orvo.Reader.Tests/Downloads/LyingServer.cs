using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvo.Reader.Tests.Downloads;

/// <summary>How a server answers a range request.</summary>
public enum RangeAnswer { Honour, Ignore, Refuse, WrongStart }

/// <summary>
/// A small HTTP/1.1 server on loopback that serves one body under any path and lies as told: a HEAD with
/// or without a length, ranges honoured, ignored, refused or answered from the wrong place, bodies cut
/// short, stalls, slow pieces, error statuses, another body. It records every request (method, range).
/// </summary>
public sealed class LyingServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource end = new();
    private readonly List<(string Method, string? Range)> requests = new();

    public LyingServer(byte[] body)
    {
        Body = body;
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public byte[] Body { get; set; }
    /// <summary>Bodies by the last segment of the path; any other path gets <see cref="Body"/>.</summary>
    public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);
    /// <summary>Served in place of <see cref="Body"/> (same announced length) when set.</summary>
    public byte[]? WrongBody { get; set; }
    public bool HeadHasLength { get; set; } = true;
    public bool GetHasLength { get; set; } = true;
    public RangeAnswer Ranges { get; set; } = RangeAnswer.Honour;
    /// <summary>An error status for every request (404, 500); 0 answers normally.</summary>
    public int Status { get; set; }
    /// <summary>The body's connection is closed after this many bytes; -1 sends it all.</summary>
    public int CutAfter { get; set; } = -1;
    /// <summary>After this many bytes of the body the server goes silent; -1 never.</summary>
    public int StallAfter { get; set; } = -1;
    public bool StallHead { get; set; }
    /// <summary>Every path outside "/moved/" is redirected here (302) when set.</summary>
    public string? RedirectTo { get; set; }
    /// <summary>Pieces of this size with <see cref="PieceDelay"/> between them; 0 sends the body at once.</summary>
    public int PieceSize { get; set; }
    public TimeSpan PieceDelay { get; set; }

    /// <summary>When set, every request waits until it completes before it is answered.</summary>
    public TaskCompletionSource? Gate { get; set; }

    public string Url(string name) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/scenes/{name}";

    public IReadOnlyList<(string Method, string? Range)> Requests { get { lock (requests) return requests.ToArray(); } }

    public IEnumerable<string> Methods => Requests.Select(r => r.Method + (r.Range is null ? "" : " " + r.Range));

    private async Task AcceptLoop()
    {
        while (!end.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(end.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHead(stream);
                if (head is null) return;
                var lines = head.Split("\r\n");
                var method = lines[0].Split(' ')[0];
                var range = lines.Skip(1).Select(l => l.Split(':', 2)).Where(p => p.Length == 2 && p[0].Trim().Equals("Range", StringComparison.OrdinalIgnoreCase))
                    .Select(p => p[1].Trim()).FirstOrDefault();
                var path = lines[0].Split(' ').ElementAtOrDefault(1) ?? "/";
                lock (requests) requests.Add((method, range));
                if (Gate is { } gate) await gate.Task.WaitAsync(end.Token);
                if (RedirectTo is not null && !path.StartsWith("/moved/", StringComparison.Ordinal))
                    await Write(stream, $"HTTP/1.1 302 Found\r\nLocation: {RedirectTo}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                else
                {
                    // A query (a cache-busting "?v=") does not change the file.
                    var file = path.Split('?')[0];
                    await Answer(stream, method, range, Files.GetValueOrDefault(file[(file.LastIndexOf('/') + 1)..]) ?? Body);
                }
            }
            catch (Exception) when (end.IsCancellationRequested) { }
            catch (IOException) { }
            catch (SocketException) { }
        }
    }

    private async Task Answer(NetworkStream stream, string method, string? range, byte[] file)
    {
        var body = WrongBody ?? file;
        if (Status != 0)
        {
            await Write(stream, $"HTTP/1.1 {Status} Lie\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
            return;
        }
        if (method == "HEAD")
        {
            if (StallHead) { await Task.Delay(Timeout.Infinite, end.Token); return; }
            await Write(stream, "HTTP/1.1 200 OK\r\n" + (HeadHasLength ? $"Content-Length: {body.Length}\r\n" : "") + "Connection: close\r\n\r\n");
            return;
        }
        var start = 0L;
        var status = "200 OK";
        var extra = "";
        if (range is not null && range.StartsWith("bytes=", StringComparison.Ordinal) && long.TryParse(range[6..].TrimEnd('-'), out var from))
        {
            switch (Ranges)
            {
                case RangeAnswer.Honour when from < body.Length:
                    start = from;
                    status = "206 Partial Content";
                    extra = $"Content-Range: bytes {from}-{body.Length - 1}/{body.Length}\r\n";
                    break;
                case RangeAnswer.Honour:
                case RangeAnswer.Refuse:
                    await Write(stream, $"HTTP/1.1 416 Range Not Satisfiable\r\nContent-Range: bytes */{body.Length}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                    return;
                case RangeAnswer.WrongStart:
                    status = "206 Partial Content";
                    extra = $"Content-Range: bytes 0-{body.Length - 1}/{body.Length}\r\n";
                    break;
            }
        }
        var rest = body.AsMemory((int)start);
        await Write(stream, $"HTTP/1.1 {status}\r\n{extra}" + (GetHasLength ? $"Content-Length: {rest.Length}\r\n" : "") + "Connection: close\r\n\r\n");
        var send = CutAfter >= 0 ? rest[..Math.Min(CutAfter, rest.Length)] : rest;
        if (StallAfter >= 0)
        {
            await stream.WriteAsync(send[..Math.Min(StallAfter, send.Length)], end.Token);
            await Task.Delay(Timeout.Infinite, end.Token);
        }
        if (PieceSize <= 0) await stream.WriteAsync(send, end.Token);
        else
        {
            for (var at = 0; at < send.Length; at += PieceSize)
            {
                if (at > 0) await Task.Delay(PieceDelay, end.Token);
                await stream.WriteAsync(send.Slice(at, Math.Min(PieceSize, send.Length - at)), end.Token);
                await stream.FlushAsync(end.Token);
            }
        }
    }

    private async Task Write(NetworkStream stream, string text) => await stream.WriteAsync(Encoding.ASCII.GetBytes(text), end.Token);

    private async Task<string?> ReadHead(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (bytes.Count < 16384)
        {
            if (await stream.ReadAsync(one, end.Token) == 0) return null;
            bytes.Add(one[0]);
            var n = bytes.Count;
            if (n >= 4 && bytes[n - 4] == '\r' && bytes[n - 3] == '\n' && bytes[n - 2] == '\r' && bytes[n - 1] == '\n')
                return Encoding.ASCII.GetString(bytes.ToArray(), 0, n - 4);
        }
        return null;
    }

    public void Dispose()
    {
        end.Cancel();
        listener.Stop();
    }
}
