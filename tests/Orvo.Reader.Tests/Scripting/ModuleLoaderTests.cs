/*
 * Checks how Lua's require turns a dotted module name into a file under the registered search
 * folders. Most cases go through the fixture's Env, which stores folders as patterns in
 * Env.loader; one drives a LuaLoader directly to pin the strings it answers. Folder builds real
 * directories under a temporary root belonging to one test instance, and Dispose removes that root
 * after the fixture has shut down. The order in which search paths are added matters throughout,
 * because it decides both which file wins and how the error text is ordered.
 */
using Orvo.Engine;
using Orvo.Scripting;

namespace Orvo.Reader.Tests.Scripting;

public class ModuleLoaderTests : ScriptFixture
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "orvo-lua-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Writes the given files below root/name and returns that folder's path. File paths may
    /// contain subfolders, which are created on the way.
    /// </summary>
    private string Folder(string name, params (string Path, string Text)[] files)
    {
        var dir = Path.Combine(root, name);
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(dir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        // With no files the loop creates nothing, so the folder itself is made here; after a write
        // the call changes nothing.
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void Require_maps_dots_to_folders_and_takes_the_first_folder_that_has_the_file()
    {
        // The first folder exists but lacks the module, so the search has to move on; the third
        // has a competing copy that must lose to the second.
        var first = Folder("first", ("other.lua", "return 'unused'"));
        var second = Folder("second", ("story/util.lua", "return { from = 'second', file = debug.getinfo(1, 'S').short_src }"));
        var third = Folder("third", ("story/util.lua", "return { from = 'third' }"));
        foreach (var dir in new[] { first, second, third }) Assert.True(Env.AddSearchPath(dir));

        var module = (NLua.LuaTable)Env.DoString("return require('story.util')")[0];
        Assert.Equal("second", module["from"]);
        // The chunk is named by its path relative to the search folder, so script errors and debug
        // information show story/util.lua rather than the temporary directory.
        Assert.Equal("story/util.lua", module["file"]);
        Assert.Equal(second + "/story/util.lua", Env.loader!.FindFile("story/util.lua"));
    }

    [Fact]
    public void A_missing_module_ends_require_with_every_place_it_was_looked_for()
    {
        var a = Folder("a");
        var b = Folder("b");
        Env.AddSearchPath(a);
        Env.AddSearchPath(b);
        var ex = Assert.ThrowsAny<Exception>(() => Env.DoString("require('x.y')"));
        // The order of the "no file" lines follows the order of AddSearchPath: a before b.
        Assert.Contains($"cannot open x/y.lua: No such file or directory\n\tno file '{a}/x/y.lua'\n\tno file '{b}/x/y.lua'", ex.Message);
    }

    [Fact]
    public void Search_folders_become_patterns_once_and_must_be_full_paths()
    {
        Assert.True(Env.AddSearchPath("/x/Lua"));
        // A trailing slash gives the same pattern, /x/Lua/?.lua, so the second add reports false
        // and the list does not grow.
        Assert.False(Env.AddSearchPath("/x/Lua/"));
        // Backslashes become forward slashes, and a drive letter counts as a full path.
        Assert.True(Env.AddSearchPath(@"C:\x\Lua"));
        Assert.Equal(["/x/Lua/?.lua", "C:/x/Lua/?.lua"], Env.loader!.SearchPaths);

        Assert.False(Env.AddSearchPath("x/Lua"));
        Assert.True(Logged(LogType.Error, "x/Lua is not a full path"));

        Assert.True(Env.RemoveSeachPath(@"/x/Lua"));
        Assert.False(Env.RemoveSeachPath("/x/Lua"));
        Assert.Equal(["C:/x/Lua/?.lua"], Env.loader.SearchPaths);
    }

    [Fact]
    public void The_finder_answers_names_as_the_loader_expects()
    {
        var files = new LuaLoader();
        // Constructing a loader makes it the shared instance.
        Assert.Same(files, LuaFileUtils.Instance);
        Assert.False(files.beZip);
        files.AddSearchPath("/p/?.lua");
        Assert.False(files.AddSearchPath("/p/?.lua"));
        // Adding at the front puts /q ahead of /p, which the error text below shows.
        files.AddSearchPath("/q/?.lua", front: true);

        Assert.Equal("", files.FindFile(""));
        // A rooted name bypasses the patterns: it gets .lua if it lacks it and is returned
        // although no such file was created here.
        Assert.Equal("/abs/m.lua", files.FindFile("/abs/m"));
        Assert.Equal("/abs/m.lua", files.FindFile("/abs/m.lua"));
        Assert.Null(files.FindFile("a/b"));
        Assert.Null(files.ReadFile("a/b"));
        Assert.Equal("\n\tno file '/q/a/b.lua'\n\tno file '/p/a/b.lua'", files.FindFileError("a/b.lua"));
        Assert.Equal("/abs/m", files.FindFileError("/abs/m"));

        files.beZip = true;
        // In zip mode the folders select a bundle: A/B/c is lowered and joined to lua_a_b.unity3d,
        // with c.lua looked for inside it. A name without folders falls to lua.unity3d.
        Assert.EndsWith("\n\tno file 'c.lua' in lua_a_b.unity3d", files.FindFileError("A/B/c"));
        Assert.EndsWith("\n\tno file 'm.lua' in lua.unity3d", files.FindFileError("m"));
        Assert.Equal("Android", LuaFileUtils.GetOSDir());
    }

    [Fact]
    public void The_start_search_folder_is_under_the_script_host()
    {
        Env.InitStart1();
        Assert.Equal([AppConst.FrameworkRoot + "/Lua/?.lua"], Env.loader!.SearchPaths);
    }

    /// <summary>
    /// Tests that never call Folder leave no root to delete; the resulting
    /// DirectoryNotFoundException is an IOException and is swallowed here.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}
