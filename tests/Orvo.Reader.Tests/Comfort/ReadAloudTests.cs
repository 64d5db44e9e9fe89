/*
 * Checks which text is handed to the speech program, in which voice, and how speech holds back
 * auto-read. FakeSpeaker runs as a real child process and talks to the test through files in its
 * own temporary folder: said.txt carries what it was given, and a go file ends it. Two clocks are
 * therefore in play: waits on the process use real time, while Host.RunFor advances only the loop.
 */
using Orvo.Narrix;
using Orvo.Narrix.Util;
using Orvo.Narrix.UI.Node;
using Orvo.Reader.Tests.AutoRead;
using Orvo.Reader.Tests.TextNodes;

namespace Orvo.Reader.Tests.Comfort;

/// <summary>
/// A stand-in speech program: it writes what it was given on its input to "said.txt" and keeps
/// "speaking" until the test drops a "go" file beside it.
/// </summary>
public sealed class FakeSpeaker : IDisposable
{
    /// <summary>
    /// The script writes to said.tmp and renames it afterwards, so said.txt appears only when
    /// complete. It then loops until the go file exists, which keeps the process alive and the
    /// speech unfinished.
    /// </summary>
    public FakeSpeaker()
    {
        Dir = Directory.CreateTempSubdirectory("orvo-speaker-").FullName;
        Program = Path.Combine(Dir, ReadAloud.ProgramName);
        File.WriteAllText(Program, "#!/bin/sh\nd=$(dirname \"$0\")\ncat > \"$d/said.tmp\"\nmv \"$d/said.tmp\" \"$d/said.txt\"\nwhile [ ! -e \"$d/go\" ]; do sleep 0.02; done\n");
        // Without the execute bit the script could not be started; the call is not supported on
        // Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public string Dir { get; }
    public string Program { get; }

    /// <summary>What the program was given, once it has read all of it.</summary>
    public string? Said(int waitMs = 10_000)
    {
        var file = Path.Combine(Dir, "said.txt");
        SpinWait.SpinUntil(() => File.Exists(file), waitMs);
        return File.Exists(file) ? File.ReadAllText(file).Trim() : null;
    }

    /// <summary>
    /// Ends the script and blocks until ReadAloud has noticed. No frames run meanwhile, so a test
    /// must step the host itself to see the effect.
    /// </summary>
    public void Finish()
    {
        File.WriteAllText(Path.Combine(Dir, "go"), "");
        Assert.True(SpinWait.SpinUntil(() => !ReadAloud.IsSpeaking, 10_000));
    }

    /// <summary>
    /// The go file comes first so that the script can leave its loop, then speech is stopped and
    /// the folder deleted. File errors are swallowed, so a failed cleanup does not fail the test.
    /// </summary>
    public void Dispose()
    {
        try { File.WriteAllText(Path.Combine(Dir, "go"), ""); } catch (IOException) { }
        ReadAloud.Stop();
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public class ReadAloudLineTests : StageTest
{
    [Theory]
    [InlineData("chat", "r1", "Hello ${r2}", "Ann: Hello Bob")]
    [InlineData("action", "", "Rain drums on the windows.", "Rain drums on the windows.")]
    public void The_shown_line_is_spoken_with_its_speakers_name_when_the_setting_is_on(string type, string role, string content, string said)
    {
        using var speaker = new FakeSpeaker();
        ReadAloud.UseProgram(speaker.Program);
        ReaderComfort.Apply(ComfortSettings.Default with { ReadAloud = true });
        TextUINode node = type == "chat" ? Presenter<ChatUINode>() : Presenter<ActionUINode>();
        var chat = Node(content, type, role);
        NarrixManager.Current = chat;
        node.OnOpen(chat);
        Host.RunFor(1);
        Assert.Equal(said, speaker.Said());
    }

    [Fact]
    public void With_the_setting_off_nothing_is_spoken()
    {
        using var speaker = new FakeSpeaker();
        ReadAloud.UseProgram(speaker.Program);
        var node = Presenter<ChatUINode>();
        var chat = Node("Hello");
        NarrixManager.Current = chat;
        node.OnOpen(chat);
        Host.RunFor(1);
        Assert.False(ReadAloud.IsSpeaking);
        Assert.False(File.Exists(Path.Combine(speaker.Dir, "said.txt")));
    }

    [Theory]
    [InlineData("Ann: Hello", null)]
    [InlineData("林: 你好", "cmn")]
    [InlineData("漢字とかな", "ja")]
    [InlineData("민지: 안녕", "ko")]
    public void Chinese_Japanese_and_Korean_lines_are_spoken_in_their_voice(string line, string? voice) =>
        Assert.Equal(voice, ReadAloud.VoiceFor(line));

    [Fact]
    public void The_program_is_an_executable_of_that_name_on_the_path()
    {
        var empty = Directory.CreateTempSubdirectory("orvo-path-").FullName;
        var plain = Directory.CreateTempSubdirectory("orvo-path-").FullName;
        // Has the right name but no execute permission, so the search must pass over it and go on
        // to the speaker's folder.
        File.WriteAllText(Path.Combine(plain, ReadAloud.ProgramName), "not a program");
        using var speaker = new FakeSpeaker();
        try
        {
            var sep = Path.PathSeparator;
            Assert.Null(ReadAloud.FindOnPath(ReadAloud.ProgramName, null));
            Assert.Null(ReadAloud.FindOnPath(ReadAloud.ProgramName, empty + sep + plain));
            Assert.Equal(speaker.Program, ReadAloud.FindOnPath(ReadAloud.ProgramName, empty + sep + plain + sep + speaker.Dir));
        }
        finally
        {
            Directory.Delete(empty, true);
            Directory.Delete(plain, true);
        }
    }
}

public class ReadAloudAutoReadTests : AutoReadStageTest
{
    [Fact]
    public void Auto_read_goes_on_only_once_the_line_has_been_said()
    {
        using var speaker = new FakeSpeaker();
        ReadAloud.UseProgram(speaker.Program);
        ReaderComfort.Apply(ComfortSettings.Default with { ReadAloud = true });
        Manager.OpenAutoRead();
        var node = Open("n1");
        ReadAloud.OnTextShown(node, null);
        var ran = 0;
        // Three words fall under the minimum reading time of 3 s, so without speech the action
        // would have run well within the 6 s below.
        Manager.AutoReadAction(3, () => ran++);
        Assert.Equal("Some words here", speaker.Said());

        Host.RunFor(6);
        Assert.True(ReadAloud.IsSpeaking);
        Assert.Equal(0, ran);
        speaker.Finish();
        // The process has ended, but the action runs only once the loop gets frames again.
        Host.RunFor(0.5);
        Assert.Equal(1, ran);
    }
}
