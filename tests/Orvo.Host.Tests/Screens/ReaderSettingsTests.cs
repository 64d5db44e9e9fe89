/*
 * Checks that reader settings move correctly between the panel, the database and whoever listens
 * for changes. Taps on a row's value must change the text shown, the stored string and the
 * preferences raised through Changed together. Other tests write the stored strings directly to
 * see how loading treats absent, unreadable and out-of-range values, and how read aloud behaves
 * when it is unavailable.
 */
using Orvo.Engine;
using Orvo.Engine.Testing;
using Orvo.Engine.UI;
using Orvo.Host.Screens;
using Orvo.Host.State;

namespace Orvo.Host.Tests.Screens;

public class ReaderSettingsTests
{
    private static Element Find(Element root, string name) =>
        root.GetComponentsInChildren<RectTransform>(includeInactive: true).Select(t => t.Element).First(e => e.Name == name);

    /// <summary>
    /// Each case gives the row, the number of taps, the text then shown, and the key with its
    /// stored string. Values wrap round: text size goes 0, 1, 2 and back to 0, so three taps end at
    /// Normal.
    /// </summary>
    [Theory]
    [InlineData("Text size", 1, "Large", ReaderPreferences.TextSizeKey, "1")]
    [InlineData("Text size", 3, "Normal", ReaderPreferences.TextSizeKey, "0")]
    [InlineData("High contrast", 1, "On", ReaderPreferences.HighContrastKey, "True")]
    [InlineData("Text speed", 1, "Instant", ReaderPreferences.TextSpeedKey, "instant")]
    [InlineData("Text speed", 2, "Slow", ReaderPreferences.TextSpeedKey, "slow")]
    [InlineData("Music volume", 2, "50 %", ReaderPreferences.MusicVolumeKey, "50")]
    [InlineData("Sound volume", 5, "100 %", ReaderPreferences.SoundVolumeKey, "100")]
    [InlineData("Read aloud", 1, "On", ReaderPreferences.ReadAloudKey, "True")]
    [InlineData("Auto-read pace", 1, "Adaptive", ReaderPreferences.AutoReadPaceKey, "adaptive")]
    [InlineData("Skip unread lines", 1, "On", ReaderPreferences.SkipUnreadKey, "True")]
    public void A_tap_on_a_value_steps_it_stores_it_and_hands_it_on(string row, int taps, string shown, string key, string stored)
    {
        using var f = new HostFixture();
        var host = new HeadlessHost();
        var screens = new HostScreens(host.Loop, f.Library, f.Db, f.Endpoint);
        // Needed for the read-aloud case, since the row ignores taps while speech is unavailable.
        screens.Settings.SetReadAloudAvailable(true);
        var heard = new List<ReaderPreferences>();
        screens.Settings.Changed += heard.Add;
        // No chapter is opened here, so the menu is switched on by hand to make its corner
        // tappable.
        screens.Menu.Root.SetActive(true);
        host.Step(2);

        host.Tap(screens.Menu.Corner);
        host.Tap(Find(screens.Menu.Root, "Reader settings"));
        Assert.True(screens.Settings.IsOpen);
        Assert.False(screens.Menu.IsOpen);
        host.Step();
        // The row is found first and its value inside it, because the element name "Value" alone
        // does not tell the rows apart.
        for (var i = 0; i < taps; i++) host.Tap(Find(Find(screens.Settings.Root, row), "Value"));

        Assert.Equal(shown, screens.Settings.Shown(row));
        Assert.Equal(stored, f.Db.GetSetting(key));
        // One notification for each tap, and none for merely opening the panel.
        Assert.Equal(taps, heard.Count);
        // Compared by value: what listeners received last equals what a fresh load reads from the
        // database.
        Assert.Equal(ReaderPreferences.Load(f.Db), heard[^1]);
        // Kept: the next run's panel shows the same.
        var again = new ReaderSettingsPanel(new Element("Other"), f.Db);
        // Availability belongs to the panel and is not stored, so the second panel has to be told
        // again.
        again.SetReadAloudAvailable(true);
        Assert.Equal(shown, again.Shown(row));
        host.Tap(Find(screens.Settings.Root, "Done"));
        Assert.False(screens.Settings.IsOpen);
    }

    /// <summary>
    /// Null leaves the keys unset, while "garbage" is written under each of the eight keys, so
    /// numbers, switches and named choices all meet text they cannot read.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("garbage")]
    public void Missing_or_unreadable_values_read_as_the_defaults(string? value)
    {
        using var f = new HostFixture();
        if (value is not null)
            foreach (var key in new[] { ReaderPreferences.TextSizeKey, ReaderPreferences.HighContrastKey, ReaderPreferences.TextSpeedKey,
                         ReaderPreferences.MusicVolumeKey, ReaderPreferences.SoundVolumeKey, ReaderPreferences.ReadAloudKey,
                         ReaderPreferences.AutoReadPaceKey, ReaderPreferences.SkipUnreadKey })
                f.Db.SetSetting(key, value);
        Assert.Equal(new ReaderPreferences(), ReaderPreferences.Load(f.Db));
    }

    /// <summary>
    /// A number that parses but lies outside its range moves to the nearest bound and is not
    /// discarded: 9 becomes 2 and -40 becomes 0.
    /// </summary>
    [Fact]
    public void Out_of_range_numbers_are_held_to_their_range()
    {
        using var f = new HostFixture();
        f.Db.SetSetting(ReaderPreferences.TextSizeKey, "9");
        f.Db.SetSetting(ReaderPreferences.MusicVolumeKey, "-40");
        var p = ReaderPreferences.Load(f.Db);
        Assert.Equal(2, p.TextSize);
        Assert.Equal(0, p.MusicVolume);
    }

    [Fact]
    public void Without_a_speech_program_read_aloud_is_disabled_with_a_note_and_reads_as_off()
    {
        using var f = new HostFixture();
        // The reader's earlier choice is on. It must survive a run in which speech is missing.
        f.Db.SetSetting(ReaderPreferences.ReadAloudKey, "True");
        var host = new HeadlessHost();
        var panel = new ReaderSettingsPanel(new Element("Host"), f.Db);
        panel.Open(true);
        host.Step(2);

        Assert.Equal("Unavailable", panel.Shown("Read aloud"));
        Assert.Contains(panel.Root.GetComponentsInChildren<TextLabel>(), l => l.Text == ReaderSettingsPanel.ReadAloudMissingNote);
        host.Tap(Find(Find(panel.Root, "Read aloud"), "Value"));
        // The tap changed nothing in the database. Only Effective reports read aloud as off, so
        // code that acts on the setting should use that and not the stored value.
        Assert.Equal("True", f.Db.GetSetting(ReaderPreferences.ReadAloudKey));
        Assert.False(panel.Effective.ReadAloud);

        // Once speech is available the stored choice shows again without a tap, and the note goes
        // away.
        panel.SetReadAloudAvailable(true);
        host.Step();
        Assert.Equal("On", panel.Shown("Read aloud"));
        Assert.DoesNotContain(panel.Root.GetComponentsInChildren<TextLabel>(), l => l.Text == ReaderSettingsPanel.ReadAloudMissingNote);
    }
}
