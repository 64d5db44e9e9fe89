using Orvo.App.Hosting;
using Orvo.Narrix.Util;

namespace Orvo.App.Commands;

/// <summary>`narrix play --headless`: a chapter read to its end without a window, on the virtual clock.</summary>
public static class PlayCommand
{
    public static int Run(CommandLine cl, TextWriter output, TextWriter error)
    {
        if (!cl.Has("--headless"))
        {
            error.WriteLine("narrix play: only --headless is available; use `narrix read` for the window.");
            return 1;
        }
        var book = cl.Get("--book");
        if (string.IsNullOrEmpty(book)) { error.WriteLine("narrix play: --book ID is required."); return 1; }
        var policy = ChoicePolicy.Parse(cl.Get("--choose"));
        if (policy is null) { error.WriteLine("narrix play: --choose takes first, last, N (from 1) or random:SEED."); return 1; }
        var until = cl.Get("--until") ?? "end";
        if (until is not ("end" or "book-end")) { error.WriteLine("narrix play: --until takes end or book-end."); return 1; }
        var maxSeconds = 3600.0;
        if (cl.Get("--max-seconds") is { } ms && (!double.TryParse(ms, System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out maxSeconds) || maxSeconds <= 0))
        {
            error.WriteLine("narrix play: --max-seconds takes a positive number.");
            return 1;
        }
        var autoPay = cl.Get("--auto-pay") ?? "yes";
        if (autoPay is not ("yes" or "no")) { error.WriteLine("narrix play: --auto-pay takes yes or no."); return 1; }
        var member = cl.Get("--member") ?? "0";
        if (member is not ("0" or "1")) { error.WriteLine("narrix play: --member takes 0 or 1."); return 1; }
        if (!TryWallet(cl.Get("--wallet"), out var diamonds, out var coins))
        {
            error.WriteLine("narrix play: --wallet takes diamonds=N,coins=N.");
            return 1;
        }

        var dataDir = cl.Get("--data-dir") ?? Path.Combine(Path.GetTempPath(), "narrix-play-" + Guid.NewGuid().ToString("N"));
        // Whatever the application keeps in its folders during the run goes below the run's data folder.
        Orvo.Engine.Platform.AppPaths.SetDataDirectory(dataDir);
        var library = cl.Get("--library");
        if (library is null)
        {
            var samples = SampleInstaller.FindBundled();
            if (samples is null) { error.WriteLine("narrix play: no --library given and no bundled samples found."); return 1; }
            library = Path.Combine(dataDir, "library");
            SampleInstaller.Install(samples, library);
        }
        if (!Directory.Exists(library)) { error.WriteLine($"narrix play: no library at {library}."); return 1; }

        var options = new PlayOptions
        {
            Library = library, DataDir = dataDir, BookId = book, ChapterId = cl.Get("--chapter"), Choose = policy,
            UntilBookEnd = until == "book-end", MaxSeconds = maxSeconds, AutoPay = autoPay == "yes",
            Member = member == "1" ? 1 : 0, Diamonds = diamonds, Coins = coins, FromStart = cl.Has("--from-start"),
            BridgeLog = cl.Get("--bridge-log"),
        };
        using var session = new HeadlessSession(options);
        var code = session.Run();
        output.WriteLine("Path: " + string.Join(" ", session.PathTaken));
        (code == 0 ? output : error).WriteLine(session.Outcome.TrimStart('\n'));
        return code;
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
