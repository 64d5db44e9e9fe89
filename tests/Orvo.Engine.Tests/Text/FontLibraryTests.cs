/*
 * Checks how an override path changes the list of font faces. OverridePath takes effect through
 * Reset, so the two are called in that order each time, and again at the end to restore the
 * system's list.
 */
using Orvo.Engine.Text;

namespace Orvo.Engine.Tests.Text;

[CollectionDefinition("Font library", DisableParallelization = true)]
public sealed class FontLibraryCollection;

/// <summary>These change the process's fonts, so they run alone.</summary>
[Collection("Font library")]
public class FontLibraryTests
{
    [Fact]
    public void An_override_file_comes_first_and_a_missing_one_is_logged_and_skipped()
    {
        // Taken before any override, as the list to compare with.
        var system = FontLibrary.Default.Faces;
        var other = FontLibrary.Bold.Faces[0].Path;
        var lines = new List<string>();
        using var sub = Log.Subscribe(e => { if (e.Message.Contains("no-such-font.ttf")) lock (lines) lines.Add(e.Message); });
        try
        {
            FontLibrary.OverridePath = other;
            FontLibrary.Reset();
            Assert.Equal(other, FontLibrary.Default.Faces[0].Path);
            // The override adds one face, unless the system list already had that file; then the
            // count stays the same.
            Assert.Equal(system.Count, FontLibrary.Default.Faces.Count - (system.Any(f => f.Path == other) ? 0 : 1));

            FontLibrary.OverridePath = "/nowhere/no-such-font.ttf";
            FontLibrary.Reset();
            Assert.Equal(system[0].Path, FontLibrary.Default.Faces[0].Path);
            Assert.Single(lines);
        }
        finally
        {
            FontLibrary.OverridePath = null;
            FontLibrary.Reset();
        }
    }
}
