/*
 * Checks that the download sample agrees with itself: the served bundle equals a fresh build of
 * its source, carries its own MD5 as its name and is the one the chapter's JSON points to. Sample
 * finds the folder, and the test then goes from file to address to an instantiated template.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Orvo.App.Commands;
using Orvo.Engine.Resources;
using Orvo.Engine.Testing;
using Orvo.Narrix.Util;

namespace Orvo.App.Tests.Serving;

public class DownloadSampleTests
{
    /// <summary>
    /// Climbs from the test binaries towards the root and takes the nearest match; past the root
    /// the parent is null and it throws.
    /// </summary>
    private static string Sample()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "samples", "downloads");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("samples/downloads not found above the test folder");
    }

    [Fact]
    public void The_served_scene_is_built_from_its_source_named_by_its_MD5_and_named_by_the_chapter()
    {
        var root = Sample();
        // Fails on a second file too, so a stale build cannot stay beside the new one.
        var served = Assert.Single(Directory.GetFiles(Path.Combine(root, "site", "scenes")));
        var bytes = File.ReadAllBytes(served);
        Assert.Equal(BundleBuilder.FromFolder(Path.Combine(root, "scene-src", "moon_rain"))!.Build(), bytes);
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), Path.GetFileNameWithoutExtension(served));

        using var chat = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "library", "rain_demo", "c1", "chat_2.json")));
        var scene = chat.RootElement.GetProperty("chat_info").GetProperty("r2").GetProperty("special_scene")[0];
        var url = new Uri(scene.GetProperty("url_android").GetString()!);
        // Compares port and path only, the port being the serve command's default.
        Assert.Equal((ServeCommand.DefaultPort, "/scenes/" + Path.GetFileName(served)), (url.Port, url.AbsolutePath));
        Assert.NotNull(DownloadAddress.Check(url.ToString(), out _));

        // Kept in no variable: it is made for what its construction sets up before the template is
        // instantiated.
        _ = new HeadlessHost();
        var bundle = AssetBundle.LoadFromBytes(bytes, "moon_rain")!;
        var rain = bundle.LoadAsset<Template>(scene.GetProperty("res").GetString()!)!.Instantiate();
        Assert.NotNull(rain!.Find("Drop01"));
    }
}
