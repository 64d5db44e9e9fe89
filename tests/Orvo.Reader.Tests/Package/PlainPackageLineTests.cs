using Orvo.Engine;
using Orvo.Narrix.Util;

namespace Orvo.Reader.Tests.Package;

public class PlainPackageLineTests
{
    // Without a password the opener says so; it is an error only when no package opens after all.
    [Theory]
    [InlineData("none")]      // no package beside the folder
    [InlineData("damaged")]   // a ".zip" that is no zip
    public void The_missing_password_is_an_error_when_nothing_opens(string kind)
    {
        using var s = new PackageScratch();
        var chapter = Path.Combine(s.Dir, "c1");
        if (kind == "damaged") File.WriteAllText(chapter + ".zip", "not a zip at all");
        FileUtil.UnzipFile(chapter, "");
        Assert.False(FileUtil.IsPackageOpen);
        Assert.Contains(s.Lines, l => l.Message.StartsWith("解压错误，chapterPath: " + chapter) && l is { Type: LogType.Error, IsDebug: false });
    }
}
