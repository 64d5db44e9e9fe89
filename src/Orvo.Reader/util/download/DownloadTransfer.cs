using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Orvo.Engine;

namespace Orvo.Narrix.Util;

/// <summary>
/// Fetches one file into its folder, off the main thread: the bytes go to "&lt;name&gt;.temp" first, a
/// ".temp" left by an earlier try is resumed with a range request, and the file replaces the old one
/// (atomically, by a rename) only once it is whole: as long as the server announced and, when an MD5 is
/// expected, with that MD5. Whatever fails leaves the old file as it was.
/// </summary>
internal sealed class DownloadTransfer
{
    public const string Postfix = ".temp";

    private readonly Uri uri;
    private readonly DownloadOptions options;
    private float progress;
    private long totalLength = -1;

    /// <param name="expectedMd5">The MD5 the file must have; "" when none is known (the length alone decides).</param>
    public DownloadTransfer(Uri uri, string folder, string fileName, string expectedMd5, DownloadOptions options)
    {
        this.uri = uri;
        this.options = options;
        Folder = folder;
        FileName = fileName;
        ExpectedMd5 = DownloadAddress.AsMd5(expectedMd5);
        TargetPath = Path.Combine(folder, fileName);
        var dot = fileName.LastIndexOf('.');
        TempPath = dot > 0 ? Path.Combine(folder, fileName[..dot] + Postfix) : "";
    }

    public string Folder { get; }
    public string FileName { get; }
    public string TargetPath { get; }
    public string TempPath { get; }
    public string ExpectedMd5 { get; }

    /// <summary>0 to 1; written by the worker, read by anyone.</summary>
    public float Progress => Volatile.Read(ref progress);

    /// <summary>The length the server announced; -1 while unknown.</summary>
    public long TotalLength => Interlocked.Read(ref totalLength);

    /// <summary>
    /// Runs the transfer on the calling (worker) thread. Returns when the file is in place; throws
    /// <see cref="DownloadFailure"/> when it is not, and <see cref="OperationCanceledException"/> when
    /// <paramref name="stop"/> was set (the ".temp" stays for a later resume).
    /// </summary>
    public void Run(CancellationToken stop)
    {
        // The name comes from chapter data: it must stay a plain name inside the download folder.
        if (FileName.Length == 0 || FileName != Path.GetFileName(FileName) || FileName.Contains('\\') || !Orvo.Narrix.Core.ChapterNames.IsSafe(FileName))
            throw new DownloadFailure("not a plain file name: " + FileName, false);
        if (TempPath.Length == 0) throw new DownloadFailure("the file name has no extension: " + FileName, false);
        try { Directory.CreateDirectory(Folder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new DownloadFailure(ex.Message, false); }

        using var gate = DownloadTargets.Enter(TargetPath, stop);
        // Another download of the same file may have placed it while this one waited.
        if (ExpectedMd5.Length > 0 && File.Exists(TargetPath) && Md5Of(TargetPath) == ExpectedMd5)
        {
            Volatile.Write(ref progress, 1f);
            return;
        }

        string actual;
        var uncheckable = false;
        using (var temp = OpenTemp())
        {
            var offset = temp.Length;
            var total = GetDownLoadFileSize(stop);
            Interlocked.Exchange(ref totalLength, total);
            Log.Info("fileLen:" + total.ToString(CultureInfo.InvariantCulture));
            if (total < 0 && offset > 0)
            {
                // Without a length nothing says where the file ends, so a piece of it cannot be resumed.
                Log.Info($"HTTPDownLoad: the server announces no length; {TempPath} is fetched whole again");
                temp.SetLength(0);
                offset = 0;
            }
            if (total >= 0 && offset > total)
            {
                Log.Warning($"HTTPDownLoad: {TempPath} holds {offset} bytes of a {total}-byte file; starting again");
                temp.SetLength(0);
                offset = 0;
            }
            if (total >= 0 && offset == total && offset > 0 && !Matches(temp))
            {
                Log.Warning($"HTTPDownLoad: {TempPath} is as long as the file but not its content; starting again");
                temp.SetLength(0);
                offset = 0;
            }
            if (total < 0 || offset < total) offset = Fetch(temp, offset, ref total, stop);
            temp.Flush(true);
            if (offset < total)
                throw new DownloadFailure($"the body ended after {offset} of {total} bytes", true);
            if (total < 0)
            {
                uncheckable = ExpectedMd5.Length == 0;
                total = offset;
            }
            Interlocked.Exchange(ref totalLength, total);
            actual = ExpectedMd5.Length == 0 ? "" : Md5Of(temp);
        }
        if (uncheckable)
        {
            TryDelete(TempPath);
            throw new DownloadFailure("the server announced no length and the address names no MD5: the download cannot be checked", false);
        }
        if (ExpectedMd5.Length > 0 && actual != ExpectedMd5)
        {
            TryDelete(TempPath);
            throw new DownloadFailure($"MD5 mismatch: expected {ExpectedMd5}, got {(actual.Length > 0 ? actual : "an unreadable file")}", false);
        }
        Orvo.Engine.Platform.HoldPoints.Pass("download.rename");
        try { File.Move(TempPath, TargetPath, overwrite: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new DownloadFailure(ex.Message, false); }
        Volatile.Write(ref progress, 1f);
    }

    /// <summary>The length a HEAD request announces; -1 when the server announces none or does not do HEAD.</summary>
    public long GetDownLoadFileSize(CancellationToken stop)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(stop);
        cts.CancelAfter(options.Timeout);
        try
        {
            using var response = Send(HttpMethod.Head, 0, cts.Token);
            if (response.StatusCode is HttpStatusCode.MethodNotAllowed or HttpStatusCode.NotImplemented) return -1;
            if (!response.IsSuccessStatusCode) throw Status(response);
            return response.Content.Headers.ContentLength ?? -1;
        }
        catch (Exception ex) when (ex is not DownloadFailure) { throw Network(ex, "HEAD", stop); }
    }

    private FileStream OpenTemp()
    {
        try { return new FileStream(TempPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1 << 16); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new DownloadFailure(ex.Message, false); }
    }

    /// <summary>Appends the body from <paramref name="offset"/>; returns the length the ".temp" has then.</summary>
    private long Fetch(FileStream temp, long offset, ref long total, CancellationToken stop)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(stop);
        try
        {
            cts.CancelAfter(options.Timeout);
            using var response = Send(HttpMethod.Get, offset, cts.Token);
            if (offset > 0 && !ResumesAt(response, offset))
            {
                if (response.StatusCode == HttpStatusCode.OK)
                {
                    // The whole file came instead of the rest: take it from the start.
                    Log.Info($"HTTPDownLoad: the server sent the whole file for a range from {offset}; starting again");
                    temp.SetLength(0);
                    offset = 0;
                }
                else if (response.StatusCode is HttpStatusCode.RequestedRangeNotSatisfiable or HttpStatusCode.PartialContent)
                {
                    Log.Info($"HTTPDownLoad: the server answered {(int)response.StatusCode} to a range from {offset}; starting again");
                    response.Dispose();
                    temp.SetLength(0);
                    return Fetch(temp, 0, ref total, stop);
                }
                else throw Status(response);
            }
            else if (offset == 0 && response.StatusCode != HttpStatusCode.OK) throw Status(response);

            if (total < 0 && response.StatusCode == HttpStatusCode.OK && response.Content.Headers.ContentLength is { } announced)
            {
                total = announced;
                Interlocked.Exchange(ref totalLength, total);
            }
            using var body = response.Content.ReadAsStream(cts.Token);
            temp.Position = offset;
            var buffer = new byte[options.PieceSize];
            while (true)
            {
                stop.ThrowIfCancellationRequested();
                cts.CancelAfter(options.Timeout);
                int n;
                // A body cut short is told by its length below, whoever noticed it first.
                try { n = body.ReadAsync(buffer, cts.Token).AsTask().GetAwaiter().GetResult(); }
                catch (HttpIOException ex) when (ex.HttpRequestError == HttpRequestError.ResponseEnded) { n = 0; }
                if (n == 0) break;
                if (total >= 0 && offset + n > total)
                {
                    temp.SetLength(0);
                    throw new DownloadFailure($"the server sent more than the {total} bytes it announced", true);
                }
                temp.Write(buffer, 0, n);
                offset += n;
                if (total > 0) Volatile.Write(ref progress, (float)((double)offset / total));
            }
            return offset;
        }
        catch (Exception ex) when (ex is not DownloadFailure) { throw Network(ex, "GET", stop); }
    }

    private const int MaxRedirects = 5;

    /// <summary>The answer to one request, following redirects only to addresses a download may use.</summary>
    private HttpResponseMessage Send(HttpMethod method, long offset, CancellationToken token)
    {
        var at = uri;
        for (var hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(method, at);
            if (offset > 0) request.Headers.Range = new RangeHeaderValue(offset, null);
            var response = options.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).GetAwaiter().GetResult();
            if ((int)response.StatusCode is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location)
                return response;
            response.Dispose();
            var next = location.IsAbsoluteUri ? location : new Uri(at, location);
            if (hop >= MaxRedirects) throw new DownloadFailure($"{method} {uri}: more than {MaxRedirects} redirects", true);
            at = DownloadAddress.Check(next.ToString(), out var why)
                 ?? throw new DownloadFailure($"{method} {uri}: redirected to an address that is not fetched ({why})", true);
        }
    }

    private static bool ResumesAt(HttpResponseMessage response, long offset) =>
        response.StatusCode == HttpStatusCode.PartialContent
        && response.Content.Headers.ContentRange is { HasRange: true } range
        && range.From == offset;

    /// <summary>Whether a ".temp" as long as the file is the file: its MD5 when one is expected; else the length decides.</summary>
    private bool Matches(FileStream temp) => ExpectedMd5.Length == 0 || Md5Of(temp) == ExpectedMd5;

    /// <summary>The MD5 of the ".temp" as written; "" when it cannot be read (no match).</summary>
    private string Md5Of(FileStream temp)
    {
        try
        {
            temp.Flush();
            temp.Position = 0;
            return Convert.ToHexStringLower(MD5.HashData(temp));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("HTTPDownLoad: reading " + TempPath + " failed: " + ex.Message);
            return "";
        }
    }

    /// <summary>The file's MD5, or "" when it cannot be read: a file that cannot be read is no match.</summary>
    public static string Md5Of(string path)
    {
        try { return FileUtil.GetMD5HashFromFile(path); }
        catch (IOException ex)
        {
            Log.Warning(ex.Message);
            return "";
        }
    }

    private static DownloadFailure Status(HttpResponseMessage response) =>
        new($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}", true);

    private Exception Network(Exception ex, string what, CancellationToken stop)
    {
        if (stop.IsCancellationRequested) return new OperationCanceledException(stop);
        if (ex is OperationCanceledException)
            return new DownloadFailure($"{what} {uri}: no answer within {options.Timeout.TotalMilliseconds:0} ms", true);
        var network = ex is HttpRequestException or HttpIOException
            || ex.InnerException is System.Net.Sockets.SocketException
            || ex.Source?.StartsWith("System.Net", StringComparison.Ordinal) == true;
        if (!network) return new DownloadFailure(ex.Message, false);
        return new DownloadFailure($"{what} {uri}: {ex.Message}", true);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
