/*
 * Checks that the window's place survives a save and load through a file in a given folder, and
 * that a file with unusable content loads as null, just as an absent one does.
 */
using Orvo.Host.State;

namespace Orvo.Host.Tests;

public class WindowPlacementTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder and no saved
    /// file leaks into the next.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "narrix-window-" + Guid.NewGuid().ToString("N"));

    public WindowPlacementTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// A negative x is a valid place, as on a monitor left of the main one. The second save
    /// replaces the first.
    /// </summary>
    [Fact]
    public void The_place_is_kept_for_the_next_start()
    {
        Assert.Null(WindowPlacementStore.Load(dir));
        WindowPlacementStore.Save(dir, new WindowPlacement(-1600, 40, 500, 1080, true));
        Assert.Equal(new WindowPlacement(-1600, 40, 500, 1080, true), WindowPlacementStore.Load(dir));
        WindowPlacementStore.Save(dir, new WindowPlacement(10, 20, 466, 1008, false));
        Assert.Equal(new WindowPlacement(10, 20, 466, 1008, false), WindowPlacementStore.Load(dir));
    }

    /// <summary>
    /// In order: no JSON, not an object, another version, a width given as text, a width too small,
    /// an x too far out, and no y.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"version\":2,\"x\":0,\"y\":0,\"width\":500,\"height\":900}")]
    [InlineData("{\"version\":1,\"x\":0,\"y\":0,\"width\":\"500\",\"height\":900}")]
    [InlineData("{\"version\":1,\"x\":0,\"y\":0,\"width\":3,\"height\":900}")]
    [InlineData("{\"version\":1,\"x\":99999999,\"y\":0,\"width\":500,\"height\":900}")]
    [InlineData("{\"version\":1,\"x\":0,\"width\":500,\"height\":900}")]
    public void A_damaged_or_unlikely_file_opens_at_the_default_place(string content)
    {
        File.WriteAllText(Path.Combine(dir, WindowPlacementStore.FileName), content);
        Assert.Null(WindowPlacementStore.Load(dir));
    }
}
