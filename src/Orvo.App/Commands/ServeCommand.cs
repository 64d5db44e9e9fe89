/*
 * Serves one folder over HTTP on loopback and blocks until Ctrl+C or SIGTERM. Run checks the port,
 * the throttle and the folder before anything starts, returning 2 for a bad option and 1 for a
 * missing folder or a server that cannot start. Once the server is up, ListFiles prints the
 * addresses, and both signals do no more than set one event that Run waits on. The way out then
 * runs through the finally block, which stops the server before "Stopped." is printed.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Orvo.App.Serving;
using Orvo.Narrix.Util;

namespace Orvo.App.Commands;

/// <summary>`narrix serve DIR [--port N] [--throttle BYTES]`: serves a folder on loopback until Ctrl+C, one line per request.</summary>
public static class ServeCommand
{
    public const int DefaultPort = 8765;

    public static int Run(CommandLine cl, TextWriter output, TextWriter error)
    {
        var dir = cl.Positional[0];
        var portText = cl.Get("--port");
        var port = DefaultPort;
        // NumberStyles.None admits digits alone, so "-1", "+80" and " 80" already fail to parse
        // and just the upper bound needs a test. Port 0 passes and takes a free port.
        if (portText is not null && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535))
        {
            error.WriteLine($"narrix serve: --port takes a number from 0 to 65535, not '{portText}'; see `narrix serve --help`.");
            return 2;
        }
        var throttleText = cl.Get("--throttle");
        var throttle = 0;
        // 0 stands for "no option given", which is why a typed 0 is refused.
        if (throttleText is not null && (!int.TryParse(throttleText, NumberStyles.None, CultureInfo.InvariantCulture, out throttle) || throttle < 1))
        {
            error.WriteLine($"narrix serve: --throttle takes a number of bytes a second from 1, not '{throttleText}'; see `narrix serve --help`.");
            return 2;
        }
        if (!Directory.Exists(dir))
        {
            error.WriteLine("narrix serve: no such folder: " + dir);
            return 1;
        }

        LoopbackFileServer server;
        try { server = LoopbackFileServer.StartAsync(dir, port, output, throttle).GetAwaiter().GetResult(); }
        catch (IOException ex)
        {
            error.WriteLine("narrix serve: " + ex.Message);
            return 1;
        }
        using var stopped = new ManualResetEventSlim();
        // Cancelling the event keeps the runtime from ending the process, so the finally block
        // still runs.
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stopped.Set(); };
        Console.CancelKeyPress += onCancel;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stopped.Set(); });
        try
        {
            output.WriteLine($"Serving {server.Root} at {server.Address} (this machine only); Ctrl+C stops.");
            ListFiles(server, output);
            stopped.Wait();
        }
        finally
        {
            // Unhooked while `stopped` is still alive; a later Ctrl+C must not set a disposed
            // event.
            Console.CancelKeyPress -= onCancel;
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        output.WriteLine("Stopped.");
        return 0;
    }

    /// <summary>The addresses a chapter can name, and which files a reader would fetch again on every read.</summary>
    private static void ListFiles(LoopbackFileServer server, TextWriter output)
    {
        const int shown = 100;
        // One file more than is shown is taken, which tells whether "..." is due. Dots are looked
        // for below the root, so a hidden folder above it hides nothing.
        var files = Directory.EnumerateFiles(server.Root, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(server.Root, f).Split(Path.DirectorySeparatorChar).Any(p => p.StartsWith('.')))
            .Order(StringComparer.Ordinal).Take(shown + 1).ToList();
        foreach (var file in files.Take(shown))
        {
            var relative = Path.GetRelativePath(server.Root, file).Replace(Path.DirectorySeparatorChar, '/');
            // Escaping also turns the separators into %2F, so they are put back: "a b/c#.png"
            // becomes "a%20b/c%23.png".
            var url = new Uri(server.Address, Uri.EscapeDataString(relative).Replace("%2F", "/"));
            var named = DownloadAddress.AsMd5(Path.GetFileNameWithoutExtension(file));
            var note = "";
            if (named.Length == 0) note = "   (not named by its MD5: a reader fetches it on every read)";
            else if (DownloadTransferMd5(file) is var md5 && md5 != named) note = $"   (its MD5 is {md5}: a reader refuses it)";
            output.WriteLine("  " + url + note);
        }
        if (files.Count > shown) output.WriteLine("  ...");
    }

    /// <summary>
    /// "?" equals no MD5, so an unreadable file is listed with a note instead of ending the
    /// listing.
    /// </summary>
    private static string DownloadTransferMd5(string file)
    {
        try { return FileUtil.GetMD5HashFromFile(file); }
        catch (IOException) { return "?"; }
    }
}
