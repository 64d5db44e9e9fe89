using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orvo.Core.Session;
using Orvo.Narrix.Util;

namespace Orvo.Fuzz.Tests;

/// <summary>
/// The folder the whole fuzz process lives in: its home, temporary, XDG and working folders point
/// here (for the runtime and for native code alike), beside a sentinel folder nothing may touch.
/// Each case writes only into <see cref="Work"/>, whose data and chapter folders are the places a
/// reading may write; every other file in the jail, and the bundled samples and the program's own
/// folder, are compared before and after.
/// </summary>
internal static class Jail
{
    internal static readonly string Root = Path.Combine(Path.GetTempPath(), "narrix-fuzz-" + Environment.ProcessId);
    internal static string Home => Path.Combine(Root, "home");
    internal static string Temp => Path.Combine(Root, "tmp");
    internal static string Sentinel => Path.Combine(Root, "sentinel");
    internal static string AppData => Path.Combine(Root, "appdata");
    /// <summary>One case's own folder: "data" (its data folder) and "lib" (its library), emptied after the case.</summary>
    internal static string Work => Path.Combine(Root, "work");

    /// <summary>Names of folders the environment points at, below <see cref="Root"/>.</summary>
    private static readonly (string Variable, string Folder)[] Variables =
    [
        ("HOME", "home"), ("TMPDIR", "tmp"), ("XDG_DATA_HOME", "home/.local/share"), ("XDG_CONFIG_HOME", "home/.config"),
        ("XDG_CACHE_HOME", "home/.cache"), ("XDG_STATE_HOME", "home/.local/state"), ("XDG_RUNTIME_DIR", "run"),
    ];

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);

    [ModuleInitializer]
    internal static void Enter()
    {
        Directory.CreateDirectory(Root);
        foreach (var (variable, folder) in Variables)
        {
            var path = Path.Combine(Root, folder);
            Directory.CreateDirectory(path);
            Environment.SetEnvironmentVariable(variable, path);
            // SQLite, fontconfig and the other native libraries read the C environment.
            if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) SetNativeEnvironment(variable, path, 1);
        }
        Directory.CreateDirectory(Sentinel);
        File.WriteAllText(Path.Combine(Sentinel, "keep.txt"), "nothing may change this file");
        Directory.CreateDirectory(Path.Combine(Sentinel, "nested", "deeper"));
        var cwd = Path.Combine(Root, "cwd");
        Directory.CreateDirectory(cwd);
        Directory.SetCurrentDirectory(cwd);
        Directory.CreateDirectory(AppData);
        Orvo.Engine.Platform.AppPaths.SetDataDirectory(AppData);
        ReadingSetup.Process.DataFolder = AppData;
        LocalRecords.UseMemory();
        Orvo.Engine.Log.ConsoleEnabled = false;
        // The jail goes with the process; what a failure left is in its message.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Root, recursive: true); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        };
    }

    /// <summary>Every file and folder below <paramref name="root"/> but those below <paramref name="skip"/>, with size and time of change.</summary>
    internal static Dictionary<string, (long Length, DateTime Changed)> Snapshot(string root, params string[] skip)
    {
        var seen = new Dictionary<string, (long, DateTime)>(StringComparer.Ordinal);
        if (!Directory.Exists(root)) return seen;
        var pending = new Stack<string>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            var dir = pending.Pop();
            IEnumerable<string> entries;
            try { entries = Directory.EnumerateFileSystemEntries(dir).ToList(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { continue; }
            foreach (var entry in entries)
            {
                if (skip.Any(s => entry == s || entry.StartsWith(s + Path.DirectorySeparatorChar, StringComparison.Ordinal))) continue;
                var info = new FileInfo(entry);
                if (info.Attributes.HasFlag(FileAttributes.Directory) && !info.Attributes.HasFlag(FileAttributes.ReparsePoint))
                {
                    seen[entry + "/"] = (0, DateTime.MinValue);
                    pending.Push(entry);
                }
                else seen[entry] = (info.Exists ? info.Length : -1, info.LastWriteTimeUtc);
            }
        }
        return seen;
    }

    /// <summary>What differs between two snapshots: files added, removed or changed.</summary>
    internal static List<string> Changes(Dictionary<string, (long, DateTime)> before, Dictionary<string, (long, DateTime)> after)
    {
        var changes = new List<string>();
        foreach (var (path, v) in after)
        {
            if (!before.TryGetValue(path, out var old)) changes.Add("added " + path);
            else if (old != v) changes.Add("changed " + path);
        }
        changes.AddRange(before.Keys.Where(p => !after.ContainsKey(p)).Select(p => "removed " + p));
        return changes;
    }

    /// <summary>Empties the case folder (a case's files are its own; a folder it cannot remove is a finding of its own).</summary>
    internal static void ClearWork()
    {
        if (!Directory.Exists(Work)) return;
        try { Directory.Delete(Work, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A file still open (a package on another reading thread) goes on the next try.
            Thread.Sleep(10);
            try { Directory.Delete(Work, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
