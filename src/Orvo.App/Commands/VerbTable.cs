/*
 * Describes the command line as data: each verb with its usage, options, notes and usage exit
 * code, and the help and version texts built from that data. Find on the table gives a verb, and
 * Find on the verb gives one of its options; both return null for an unknown spelling. GlobalHelp
 * and Help walk the same records, and AppendOptions lays out the option lines for both. Some
 * positions carry meaning: the window app is the first verb, and Help picks common options by
 * index. The table holds no parsed values; the commands read those from CommandLine.
 */
using System.Reflection;
using System.Text;

namespace Orvo.App.Commands;

/// <summary>One option of a verb: a value option when <see cref="Value"/> names its value, otherwise a flag.</summary>
public sealed record OptionSpec(string Name, string? Value, string Help)
{
    /// <summary>
    /// Follows from Value alone, so an option becomes a flag by leaving Value null. AppendOptions
    /// uses it to print "--debug" bare but "--port N" with its value's name.
    /// </summary>
    public bool IsFlag => Value is null;
}

/// <summary>
/// One verb of <c>narrix</c> (the window app is the verb ""): its usage line, what it does, the options it
/// takes, how many plain arguments, and the exit code of a usage error.
/// </summary>
public sealed record VerbSpec(string Name, string Usage, string Summary, OptionSpec[] Options)
{
    /// <summary>The plain arguments the verb takes (a folder or package), named for the usage line.</summary>
    public string? Argument { get; init; }

    /// <summary>2 everywhere; play keeps 2 for "stuck", so its usage errors have their own code.</summary>
    public int UsageExitCode { get; init; } = 2;

    /// <summary>Lines printed after the options (exit codes, notes).</summary>
    public string? Notes { get; init; }

    /// <summary>
    /// Compares the whole spelling, dashes and case included: "--out" matches, "out" and "--Out" do
    /// not. Options of VerbTable.Common are not in a verb's list, so "--help" gives null here.
    /// </summary>
    public OptionSpec? Find(string name) => Options.FirstOrDefault(o => o.Name == name);
}

/// <summary>Every verb with its options; the one place the command line's spellings are written down.</summary>
public static class VerbTable
{
    /// <summary>The exit code of a usage error in `narrix play` (the BSD "usage" code).</summary>
    public const int PlayUsageExitCode = 64;

    /// <summary>
    /// The options shared by several verbs stand above Verbs for a reason: static fields are
    /// initialised in the order they are written, so one moved below Verbs would still be null when
    /// the arrays are filled.
    /// </summary>
    private static readonly OptionSpec Library = new("--library", "DIR", "use this library folder in place instead of the installed samples");
    /// <summary>
    /// Serves the verbs that open the window. The play, explore and replay verbs carry their own
    /// "--data-dir" entries, because without the option they use scratch files that are removed at
    /// the end, and their help says so.
    /// </summary>
    private static readonly OptionSpec DataDir = new("--data-dir", "DIR", "keep the database, logs, screenshots and installed books here");
    /// <summary>
    /// Shared by the window verbs and gallery, so a change to this wording shows in the help of
    /// each.
    /// </summary>
    private static readonly OptionSpec Window = new("--window", "WxH", "the window's size in pixels (default: 85 % of the display's height)");
    private static readonly OptionSpec Font = new("--font", "FILE", "a TTF/OTF font to use before the system's fonts");
    private static readonly OptionSpec Debug = new("--debug", null, "open chapters in developer mode; debug lines on the terminal");
    private static readonly OptionSpec Screenshot = new("--screenshot", "PATH", "save a PNG once the page or node has settled, then quit (with --exit-after: the last frame)");
    private static readonly OptionSpec ExitAfter = new("--exit-after", "SECONDS", "quit after this many seconds");
    private static readonly OptionSpec Stats = new("--stats", null, "print frame-time percentiles and draw calls on exit (F2 shows them live)");
    /// <summary>
    /// PlayCommand checks the address before the run starts and answers a refused one with a usage
    /// error, so this help text and that check should agree.
    /// </summary>
    private static readonly OptionSpec UpdateServer = new("--update-server", "URL", "check this server for story script and template updates before reading (https, or http on this machine)");
    /// <summary>
    /// Shared by the verbs that read or write a package. The replay verb has its own entry instead,
    /// since its help has to say that bridge logs mask the password.
    /// </summary>
    private static readonly OptionSpec Password = new("--password", "P", "the password of an .orvo package (16, 24 or 32 bytes)");

    /// <summary>
    /// Help reads this array by index: 0 is "--help" and 2 is "--version", which leaves the short
    /// "-h" out of the printed list. Inserting or reordering entries changes what every verb's help
    /// shows.
    /// </summary>
    public static readonly OptionSpec[] Common =
    [
        new("--help", null, "show this help"),
        new("-h", null, "show this help"),
        new("--version", null, "show the program's version"),
    ];

    /// <summary>
    /// The order here is the order of the verbs in GlobalHelp and VerbNames, and the window app has
    /// to stay first because GlobalHelp prints Verbs[0].Options. The commands ask for options by
    /// the same literal strings, so a renamed option must be renamed there too. Defaults named in
    /// the help are plain text: the 3600 seconds of play are set in PlayCommand and port 8765 in
    /// ServeCommand.DefaultPort, and a change there does not reach these lines.
    /// </summary>
    public static readonly VerbSpec[] Verbs =
    [
        new("", "narrix [options]", "open the window on the library",
        [
            Library, DataDir, Window, Font, Debug, Screenshot, ExitAfter, Stats, UpdateServer,
            new("--host-stdio", null, "another program is the host, over standard input and output (docs/host.md)"),
        ]),
        new("read", "narrix read --book ID [--chapter ID] [--at NODE] [--from-start] [options]", "open the window straight into a chapter",
        [
            new("--book", "ID", "the book to read (required)"),
            new("--chapter", "ID", "the chapter (default: where the book was left)"),
            new("--at", "NODE", "open the chapter at this node (authors, screenshots)"),
            new("--from-start", null, "start the chapter at its beginning, not at the saved node"),
            Library, DataDir, Window, Font, Debug, Screenshot, ExitAfter, Stats, UpdateServer,
        ])
        {
            Notes = "Exit: 0 the window was closed, 1 an error (no such book or chapter, no window), 2 wrong usage.",
        },
        new("play", "narrix play --headless --book ID [--chapter ID] [options]", "play a chapter without a window, on a virtual clock",
        [
            new("--headless", null, "no window (required)"),
            new("--book", "ID", "the book to play (required)"),
            new("--chapter", "ID", "the chapter (default: where the book was left)"),
            Library,
            new("--data-dir", "DIR", "keep the run's database here (default: scratch in the data folder, removed at the end)"),
            new("--choose", "POLICY", "first, last, N (from 1) or random:SEED (default: first)"),
            new("--until", "WHEN", "end (the chapter's end, default) or book-end"),
            new("--max-seconds", "S", "stop after this many virtual seconds (default: 3600)"),
            new("--auto-pay", "yes|no", "confirm payments (default: yes)"),
            new("--member", "0|1", "play as a member"),
            new("--wallet", "diamonds=N,coins=N", "set the wallet before playing"),
            new("--from-start", null, "start the chapter at its beginning, not at the saved node"),
            new("--bridge-log", "FILE", "write every bridge message as a JSON line"),
            new("--name", "TEXT", "type this name into each name entry (default: keep the proposed name)"),
            new("--auto-read", null, "turn auto-read on as its play button would, and tap nothing on text nodes"),
            UpdateServer,
        ])
        {
            UsageExitCode = PlayUsageExitCode,
            Notes = "Exit: 0 the end was reached, 1 an error (no such book or chapter, a chapter that cannot start),\n" +
                    "      2 stuck or --max-seconds passed, 64 wrong usage (an unknown option, a bad value).",
        },
        new("pack", "narrix pack FOLDER --out FILE [--password P] [--force]", "pack a chapter folder into a .zip (or, with a password, an .orvo)",
            [new("--out", "FILE", "the package to write (required)"), Password,
             new("--force", null, "pack even when `narrix validate` finds problems in the chapter")])
        {
            Argument = "FOLDER",
            Notes = "The chapter is validated first; with problems it is not packed (exit 1) unless --force. Warnings do not stop it.",
        },
        new("unpack", "narrix unpack PACKAGE [--out DIR] [--password P]", "extract a package",
            [new("--out", "DIR", "the folder to extract into (default: beside the package)"), Password]) { Argument = "PACKAGE" },
        new("inspect", "narrix inspect PACKAGE [--password P]", "list a package's entries", [Password]) { Argument = "PACKAGE" },
        new("validate", "narrix validate FOLDER-OR-PACKAGE [--password P]", "check a chapter, a package or a book folder for dangling ids, missing files and script errors",
            [Password])
        {
            Argument = "FOLDER-OR-PACKAGE",
            Notes = "A book folder (one holding book.json) is checked with every chapter it lists.\n" +
                    "Warnings (\"warning: …\": an unused picture, a missing optional part) do not fail the check.\n" +
                    "Exit: 0 no problems, 1 problems found (one line each), 2 wrong usage.",
        },
        new("new", "narrix new DIR [--title T]", "write a new book folder: a small chapter with two roles, a choice and an end, ready to read",
            [new("--title", "T", "the book's name (default: My Story)")])
        {
            Argument = "DIR",
            Notes = "DIR must be new or empty. It gets book.json, the chapter's source ch1/ and its package ch1.zip;\n" +
                    "read it with `narrix read --library PARENT-OF-DIR --book ID`. Exit: 0 written, 1 not written, 2 wrong usage.",
        },
        new("explore", "narrix explore PACKAGE-OR-FOLDER [--password P] [--json] [--map FILE.svg|.png]", "read a chapter headless along every branch and report what no reading reaches, dead ends, loops and missing files",
            [Password,
             new("--json", null, "print the report as JSON, for tools"),
             new("--map", "FILE", "draw the story map into FILE.svg or FILE.png"),
             new("--budget", "N", "read at most N branches (default: 200)"),
             new("--data-dir", "DIR", "keep the readings' scratch files here (default: the data folder's tmp/, removed at the end)")])
        {
            Argument = "PACKAGE-OR-FOLDER",
            Notes = "Each option of each choice and each dress-up item is read, paying as asked and, again, refusing as a member.\n" +
                    "Exit: 0 nothing to mend, 1 something found (a node never reached, a dead end, a loop, a missing file met) or the chapter\n" +
                    "      cannot be read, 2 wrong usage.",
        },
        new("replay", "narrix replay LOG.jsonl [--package FILE] [--password P]", "read a recorded chapter again against the host side of its bridge log and report the first request that differs",
            [new("--package", "FILE", "the chapter package to read (default: the one the log names)"),
             new("--password", "P", "the .orvo password, which bridge logs mask"),
             new("--data-dir", "DIR", "keep the replay's scratch files here (default: the data folder's tmp/, removed at the end)")])
        {
            Argument = "LOG.jsonl",
            Notes = "The log is one of `narrix play --bridge-log`. The reader takes the choices the log shows.\n" +
                    "Exit: 0 no difference, 1 a request differs (or the log cannot be replayed), 2 wrong usage.",
        },
        new("gallery", "narrix gallery --out DIR [--window WxH]", "render the visual test scenes to PNG files",
            [new("--out", "DIR", "the folder to write into (required)"), Window]),
        new("serve", "narrix serve DIR [--port N] [--throttle BYTES]", "serve a folder over HTTP on this machine only, for downloaded scenes and updates",
            [new("--port", "N", "the port on 127.0.0.1 (default: 8765; 0 takes a free one)"),
             new("--throttle", "BYTES", "send bodies at most this many bytes a second, to watch a download's progress")])
        {
            Argument = "DIR",
            Notes = "HEAD and byte ranges are answered; hidden files are not served. One line per request; Ctrl+C stops.\n" +
                    "Exit: 0 stopped, 1 no such folder or the port is taken, 2 wrong usage.",
        },
        new("manifest", "narrix manifest DIR [--part-version V] [--bundles SRC]", "write the files.txt of an update site (or one part's folder), for readers' update check",
            [new("--part-version", "V", "the version of every part written (default: the old one, one more when a file changed, 1 at first)"),
             new("--bundles", "SRC", "first build each bundle folder of SRC into DIR/hotfixres/NAME.unity3d, with the list bundle hotfixres")])
        {
            Argument = "DIR",
            Notes = "DIR holding hotfixjson/, hotfixlua/ or hotfixres/ gets one files.txt in each; any other folder gets its own.\n" +
                    "Serve DIR with `narrix serve DIR` and start readers with `--update-server http://127.0.0.1:8765/`.\n" +
                    "Exit: 0 written, 1 no such folder or not written, 2 wrong usage.",
        },
    ];

    /// <summary>
    /// The empty string finds the window app, so "" is a valid verb here and not a miss. The match
    /// is exact and case-sensitive; an unknown verb gives null, which the caller has to handle.
    /// </summary>
    public static VerbSpec? Find(string verb) => Verbs.FirstOrDefault(v => v.Name == verb);

    /// <summary>
    /// The window app has an empty name and is left out, as it would otherwise put a bare comma at
    /// the front. The result begins "read, play, pack" and follows the order of Verbs.
    /// </summary>
    public static string VerbNames => string.Join(", ", Verbs.Where(v => v.Name.Length > 0).Select(v => v.Name));

    /// <summary>
    /// The printed version, put together anew at each read from the attributes of the assembly that
    /// holds this class.
    /// </summary>
    public static string Version
    {
        get
        {
            var assembly = typeof(VerbTable).Assembly;
            // The informational version comes first because it can carry the commit after a plus
            // sign. Without it the plain assembly version is used, and "0" when that is missing as
            // well, so the text is not left without a number.
            var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            var version = informational ?? assembly.GetName().Version?.ToString() ?? "0";
            // "1.0.0+<commit>": the commit shortened as git shows it.
            var plus = version.IndexOf('+');
            // Keeps the plus sign and seven characters after it. In "1.0.0+" followed by a long
            // hash the plus is at index 5, so the text is cut to 13 characters: 5 for the number,
            // 1 for the plus, 7 for the commit. A shorter suffix, or a version with no plus sign
            // (index -1), stays as it is.
            if (plus > 0 && version.Length > plus + 8) version = version[..(plus + 8)];
            return "narrix " + version;
        }
    }

    /// <summary>The whole program's help: every verb with what it does, and the window app's options.</summary>
    public static string GlobalHelp()
    {
        var sb = new StringBuilder();
        sb.AppendLine("narrix — the Narrix Reader");
        sb.AppendLine();
        sb.AppendLine("Usage:");
        // Two lines a verb: the usage, then the summary indented below it. The window app is
        // listed here too, ahead of the named verbs.
        foreach (var v in Verbs) sb.AppendLine("  " + v.Usage).AppendLine("      " + v.Summary);
        sb.AppendLine();
        sb.AppendLine("Options of the window (narrix with no verb):");
        // Relies on the window app being the first verb; with another verb in its place the
        // heading above would stand over the wrong options.
        AppendOptions(sb, Verbs[0].Options);
        sb.AppendLine();
        sb.AppendLine("`narrix VERB --help` lists a verb's options; `narrix --version` prints the version.");
        return sb.ToString();
    }

    /// <summary>
    /// Help for one verb in a fixed order: usage, summary, own options, common options, notes. The
    /// text is returned, not printed, so the caller chooses the stream.
    /// </summary>
    public static string Help(VerbSpec verb)
    {
        // The window app has no page of its own; its options are already part of the global help.
        if (verb.Name.Length == 0) return GlobalHelp();
        var sb = new StringBuilder();
        sb.AppendLine("Usage: " + verb.Usage);
        sb.AppendLine();
        // Turns the summary into a sentence, so summaries in the table are written without a
        // capital or a final full stop: "extract a package" prints as "Extract a package." An
        // empty summary would throw at index 0. The invariant casing keeps the result the same
        // under every user culture.
        sb.AppendLine(char.ToUpperInvariant(verb.Summary[0]) + verb.Summary[1..] + ".");
        sb.AppendLine();
        sb.AppendLine("Options:");
        AppendOptions(sb, verb.Options);
        AppendOptions(sb, [Common[0], Common[2]]);
        // Notes may hold several lines, already broken and indented in the table; they are printed
        // as they stand after one blank line.
        if (verb.Notes is not null) sb.AppendLine().AppendLine(verb.Notes);
        return sb.ToString();
    }

    /// <summary>
    /// Shared by both help texts, so that option columns line up alike in each.
    /// </summary>
    private static void AppendOptions(StringBuilder sb, IEnumerable<OptionSpec> options)
    {
        foreach (var o in options)
        {
            // The name is padded to 30 characters, so the help text starts after 33: two of
            // indent, 30 of name and one space. The longest in the table, "--wallet
            // diamonds=N,coins=N", has 27. PadRight does not cut, so a name over 30 would push its
            // own help text to the right and break the column.
            var head = o.IsFlag ? o.Name : o.Name + " " + o.Value;
            sb.Append("  ").Append(head.PadRight(30)).Append(' ').AppendLine(o.Help);
        }
    }
}
