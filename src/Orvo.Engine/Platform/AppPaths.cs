namespace Orvo.Engine.Platform;

/// <summary>
/// Where the application keeps its files: the persistent data folder ("$XDG_DATA_HOME/narrix",
/// "~/.local/share/narrix", or the folder given with --data-dir), its logs and temporary
/// folders, and the folder of the running program. Folders are created on first use.
/// </summary>
public static class AppPaths
{
    public const string ApplicationFolderName = "narrix";

    private static readonly object gate = new();
    private static string? dataDirectoryOverride;
    private static string? dataDirectory;

    /// <summary>Sets (or, with null, clears) the data folder chosen on the command line.</summary>
    public static void SetDataDirectory(string? path)
    {
        lock (gate)
        {
            dataDirectoryOverride = string.IsNullOrWhiteSpace(path) ? null : System.IO.Path.GetFullPath(path);
            dataDirectory = null;
        }
    }

    /// <summary>Takes "--data-dir DIR" or "--data-dir=DIR" from the arguments, when present.</summary>
    public static void ApplyCommandLine(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--data-dir" && i + 1 < args.Count) SetDataDirectory(args[i + 1]);
            else if (args[i].StartsWith("--data-dir=", StringComparison.Ordinal)) SetDataDirectory(args[i]["--data-dir=".Length..]);
        }
    }

    /// <summary>The persistent data folder, created when first asked for.</summary>
    public static string DataDirectory
    {
        get
        {
            lock (gate)
            {
                if (dataDirectory is not null) return dataDirectory;
                var wanted = ResolveDataDirectory(dataDirectoryOverride, Environment.GetEnvironmentVariable,
                    Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
                try
                {
                    Directory.CreateDirectory(wanted);
                    dataDirectory = wanted;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    // Still run, with data that lasts only as long as the temporary folder; nothing in the wanted folder is touched.
                    var fallback = System.IO.Path.Combine(System.IO.Path.GetTempPath(), ApplicationFolderName + "-" + Environment.UserName);
                    Log.Error($"AppPaths: the data folder '{wanted}' cannot be created ({ex.Message}); using '{fallback}' instead.");
                    Directory.CreateDirectory(fallback);
                    dataDirectory = fallback;
                }
                return dataDirectory;
            }
        }
    }

    public static string LogsDirectory => Sub("logs");

    /// <summary>Scratch space inside the data folder (same file system, so a rename from it is atomic).</summary>
    public static string TempDirectory => Sub("tmp");

    /// <summary>The folder of the running program (its assemblies and shipped files).</summary>
    public static string ProgramDirectory => AppContext.BaseDirectory;

    /// <summary>A path inside the data folder; the folder itself is created, the file is not.</summary>
    public static string DataFile(string relativePath) => System.IO.Path.Combine(DataDirectory, relativePath);

    private static string Sub(string name)
    {
        var dir = System.IO.Path.Combine(DataDirectory, name);
        try { Directory.CreateDirectory(dir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"AppPaths: cannot create '{dir}': {ex.Message}");
        }
        return dir;
    }

    /// <summary>
    /// The override when given; else $XDG_DATA_HOME/narrix when that is an absolute path (relative
    /// values are ignored, as the XDG rules ask); else ~/.local/share/narrix.
    /// </summary>
    internal static string ResolveDataDirectory(string? overridePath, Func<string, string?> environment, string home)
    {
        if (!string.IsNullOrWhiteSpace(overridePath)) return System.IO.Path.GetFullPath(overridePath);
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg))
            return System.IO.Path.Combine(xdg, ApplicationFolderName);
        if (string.IsNullOrEmpty(home)) home = System.IO.Path.GetTempPath();
        return System.IO.Path.Combine(home, ".local", "share", ApplicationFolderName);
    }
}
