using Orvo.App.Hosting;
using Orvo.Engine;
using Orvo.Engine.Platform;
using Orvo.Engine.Text;
using Orvo.Host.Library;

namespace Orvo.App.Commands;

/// <summary>`narrix play --headless`: a chapter read to its end without a window, on the virtual clock.</summary>
public static class PlayCommand
{
    public static int Run(CommandLine cl, TextWriter output, TextWriter error)
    {
        const int usage = VerbTable.PlayUsageExitCode;
        int Usage(string message)
        {
            error.WriteLine("narrix play: " + message + "; see `narrix play --help`.");
            return usage;
        }
        if (!cl.Has("--headless")) return Usage("only --headless is available (`narrix read` opens the window)");
        var book = cl.Get("--book");
        if (string.IsNullOrEmpty(book)) return Usage("--book ID is required");
        var policy = ChoicePolicy.Parse(cl.Get("--choose"));
        if (policy is null) return Usage("--choose takes first, last, N (from 1) or random:SEED");
        var until = cl.Get("--until") ?? "end";
        if (until is not ("end" or "book-end")) return Usage("--until takes end or book-end");
        var maxSeconds = 3600.0;
        if (cl.Get("--max-seconds") is { } ms && (!double.TryParse(ms, System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out maxSeconds) || maxSeconds <= 0 || !double.IsFinite(maxSeconds)))
            return Usage("--max-seconds takes a positive number");
        var autoPay = cl.Get("--auto-pay") ?? "yes";
        if (autoPay is not ("yes" or "no")) return Usage("--auto-pay takes yes or no");
        var member = cl.Get("--member") ?? "0";
        if (member is not ("0" or "1")) return Usage("--member takes 0 or 1");
        if (!TryWallet(cl.Get("--wallet"), out var diamonds, out var coins)) return Usage("--wallet takes diamonds=N,coins=N");
        if (cl.Get("--update-server") is { } server && Orvo.Narrix.Util.DownloadAddress.Check(server, out var refused) is null)
            return Usage("--update-server: " + refused);

        // Without --data-dir the run's state is scratch in the data folder, removed at the end: a
        // headless run must not spend the reader's own wallet or move their reading positions.
        var scratch = cl.Get("--data-dir") is null ? Path.Combine(AppPaths.TempDirectory, "play-" + Guid.NewGuid().ToString("N")) : null;
        var dataDir = cl.Get("--data-dir") ?? scratch!;
        // Whatever the application keeps in its folders during the run goes below the given data folder.
        if (scratch is null) AppPaths.SetDataDirectory(dataDir);
        FontLibrary.MatchCacheFile = AppPaths.DataFile("font-matches.txt");
        // The host database opens, and the stage's fonts and shapes are made, while the samples are checked.
        var database = new OpeningDatabase(dataDir, Path.Combine(dataDir, "tmp"));
        Orvo.Narrix.Setup.ReaderWarmup.Begin();
        try
        {
            var library = cl.Get("--library");
            Task? installing = null;
            if (library is null)
            {
                var samples = SampleInstaller.FindBundled();
                if (samples is null) { error.WriteLine("narrix play: no --library given and no bundled samples found."); return 1; }
                // The samples are installed once per data folder, as the window app installs them: on a worker,
                // while the reader sets up; the session waits for them before it reads the library.
                var installed = library = Path.Combine(scratch is null ? dataDir : AppPaths.DataDirectory, "library");
                installing = Task.Run(() => SampleInstaller.Install(samples, installed));
            }
            else if (Problem(library, book, cl.Get("--chapter"), error)) return 1;

            var options = new PlayOptions
            {
                Library = library, DataDir = dataDir, BookId = book, ChapterId = cl.Get("--chapter"), Choose = policy,
                UntilBookEnd = until == "book-end", MaxSeconds = maxSeconds, AutoPay = autoPay == "yes",
                Member = member == "1" ? 1 : 0, Diamonds = diamonds, Coins = coins, FromStart = cl.Has("--from-start"),
                BridgeLog = cl.Get("--bridge-log"), KeepTraffic = false, Name = cl.Get("--name"),
                AutoRead = cl.Has("--auto-read"), UpdateServer = cl.Get("--update-server"), Database = database, LibraryReady = installing,
            };
            int code;
            using (var session = new HeadlessSession(options))
            {
                StartTrace.Mark("headless session made");
                // The installed library is checked once it is there, before anything is read.
                if (installing is not null && Problem(library, book, cl.Get("--chapter"), error)) return 1;
                code = session.Run();
                StartTrace.Mark("play ended");
                output.WriteLine("Path: " + string.Join(" ", session.PathTaken));
                (code == 0 ? output : error).WriteLine(session.Outcome.TrimStart('\n'));
            }
            return code;
        }
        finally
        {
            database.Dispose();
            if (scratch is not null) RemoveScratch(scratch);
        }
    }

    /// <summary>Whether the library lacks the book or chapter asked for, said on <paramref name="error"/>.</summary>
    private static bool Problem(string library, string book, string? chapter, TextWriter error)
    {
        if (!Directory.Exists(library))
        {
            error.WriteLine($"narrix play: no library at {library}.");
            return true;
        }
        if (LibraryLookup.Problem(BookLibrary.Load(library), book, chapter) is not { } missing) return false;
        error.WriteLine("narrix play: " + missing);
        return true;
    }

    private static void RemoveScratch(string folder)
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"narrix play: the run's temporary folder {folder} could not be removed: {ex.Message}");
        }
    }

    private static bool TryWallet(string? text, out long? diamonds, out long? coins)
    {
        diamonds = null;
        coins = null;
        if (text is null) return true;
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = part.Split('=', 2);
            if (kv.Length != 2 || !long.TryParse(kv[1], out var n) || n < 0) return false;
            if (kv[0] == "diamonds") diamonds = n;
            else if (kv[0] == "coins") coins = n;
            else return false;
        }
        return true;
    }
}
