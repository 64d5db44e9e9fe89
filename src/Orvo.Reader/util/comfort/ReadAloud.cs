using System.Diagnostics;
using Orvo.Core.Session;
using Orvo.Engine;
using Orvo.Narrix.Core;

namespace Orvo.Narrix.Util;

/// <summary>
/// Read-aloud: the line just shown is spoken, with its speaker's name first, by a speech program
/// found at run time (espeak-ng on the PATH). Without one the setting is not offered. One line is
/// spoken at a time: a new line stops the one before. The text goes to the program on its standard
/// input, never on a command line.
/// </summary>
public static class ReadAloud
{
    public const string ProgramName = "espeak-ng";

    private sealed class Holder
    {
        public string? ProgramPath;
        public bool Looked;
        public Process? Speaking;
        public string? LastNodeId;
    }

    private static Holder Host => ReadingSession.Current.Setup.Get<Holder>();

    /// <summary>The speech program, or null when none is installed.</summary>
    public static string? ProgramPath
    {
        get
        {
            var h = Host;
            if (!h.Looked)
            {
                h.Looked = true;
                h.ProgramPath = FindOnPath(ProgramName, Environment.GetEnvironmentVariable("PATH"));
            }
            return h.ProgramPath;
        }
    }

    public static bool IsAvailable => ProgramPath is not null;

    /// <summary>Uses this program instead of the one on the PATH (null: none is available).</summary>
    public static void UseProgram(string? path)
    {
        var h = Host;
        h.Looked = true;
        h.ProgramPath = path;
    }

    /// <summary>A line is still being spoken: auto-read waits for it.</summary>
    public static bool IsSpeaking
    {
        get
        {
            var p = Host.Speaking;
            if (p is null) return false;
            try { return !p.HasExited; }
            catch (InvalidOperationException) { return false; }
        }
    }

    /// <summary>What is said for a node: "NAME: text", or the text alone for narration.</summary>
    public static string LineOf(ChatInfoModel chat, StoryBoard? board)
    {
        var text = ChatInfoModelExtension.ReplaceRoleNames(chat.content, board, chat.id).Trim();
        if (text.Length == 0) return "";
        var role = string.IsNullOrEmpty(chat.role_id) ? null : board?.GetRole(chat.role_id);
        var name = role?.GetRoleName();
        return string.IsNullOrWhiteSpace(name) ? text : name.Trim() + ": " + text;
    }

    /// <summary>A text presenter starts showing the current node: say it, once per node, when the setting is on.</summary>
    public static void OnTextShown(ChatInfoModel? chat, StoryBoard? board)
    {
        if (chat is null || !ReaderComfort.Current.ReadAloud) return;
        var h = Host;
        if (h.LastNodeId == chat.id && IsSpeaking) return;
        h.LastNodeId = chat.id;
        Say(LineOf(chat, board));
    }

    /// <summary>Speaks <paramref name="line"/>, stopping what was being said.</summary>
    public static void Say(string line)
    {
        Stop();
        if (line.Length == 0 || ProgramPath is not { } program) return;
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        if (VoiceFor(line) is { } voice)
        {
            start.ArgumentList.Add("-v");
            start.ArgumentList.Add(voice);
        }
        start.ArgumentList.Add("--stdin");
        try
        {
            var p = Process.Start(start);
            if (p is null) return;
            p.OutputDataReceived += static (_, _) => { };
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            p.StandardInput.WriteLine(line);
            p.StandardInput.Close();
            Host.Speaking = p;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            Log.Warning("Read-aloud: " + program + " could not be started: " + ex.Message);
        }
    }

    /// <summary>The program's voice for text in Japanese, Korean or Chinese; none (its default) otherwise.</summary>
    public static string? VoiceFor(string line)
    {
        var han = false;
        foreach (var rune in line.EnumerateRunes())
        {
            var c = rune.Value;
            if (c is >= 0x3040 and <= 0x30FF or >= 0xFF66 and <= 0xFF9F) return "ja";
            if (c is >= 0xAC00 and <= 0xD7AF or >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F) return "ko";
            if (c is >= 0x4E00 and <= 0x9FFF or >= 0x3400 and <= 0x4DBF) han = true;
        }
        return han ? "cmn" : null;
    }

    public static void Stop()
    {
        var h = Host;
        var p = h.Speaking;
        h.Speaking = null;
        if (p is null) return;
        try { if (!p.HasExited) p.Kill(); }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        finally { p.Dispose(); }
    }

    /// <summary>The first executable file named <paramref name="name"/> in the PATH's folders.</summary>
    public static string? FindOnPath(string name, string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                var candidate = Path.Combine(dir, name);
                if (!File.Exists(candidate)) continue;
                if (OperatingSystem.IsWindows()) return candidate;
                var mode = File.GetUnixFileMode(candidate);
                if ((mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0) return candidate;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { }
        }
        return null;
    }
}
