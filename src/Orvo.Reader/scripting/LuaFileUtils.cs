using System.Text;
using Orvo.Engine;
using Orvo.Engine.Resources;

namespace Orvo.Scripting;

/// <summary>
/// Finds script modules along ordered search patterns ("&lt;root&gt;/Lua/?.lua", "?" standing for the
/// module path). The most recently constructed finder of this thread is <see cref="Instance"/>.
/// </summary>
public class LuaFileUtils
{
    // One per thread, as the script environment that made it.
    [ThreadStatic] private static LuaFileUtils? instance;

    public static LuaFileUtils? Instance { get => instance; protected set => instance = value; }

    /// <summary>Look in script bundles instead of files; false in this system.</summary>
    public bool beZip;

    protected readonly List<string> searchPaths = new();
    protected readonly Dictionary<string, AssetBundle> zipMap = new(StringComparer.Ordinal);

    public LuaFileUtils() => Instance = this;

    public IReadOnlyList<string> SearchPaths => searchPaths;

    /// <summary>Adds a pattern at the end (or the front); false when it is present already.</summary>
    public bool AddSearchPath(string path, bool front = false)
    {
        if (string.IsNullOrEmpty(path) || searchPaths.Contains(path)) return false;
        if (front) searchPaths.Insert(0, path);
        else searchPaths.Add(path);
        return true;
    }

    public bool RemoveSearchPath(string path) => !string.IsNullOrEmpty(path) && searchPaths.Remove(path);

    public void AddSearchBundle(string name, AssetBundle bundle)
    {
        if (string.IsNullOrEmpty(name) || bundle is null) return;
        zipMap[name] = bundle;
    }

    /// <summary>"" for an empty name; a rooted name as it stands (with ".lua"); else the first existing candidate; none when no candidate exists.</summary>
    public string? FindFile(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return "";
        if (IsRooted(fileName)) return fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
        var name = StripLua(fileName);
        foreach (var pattern in searchPaths)
        {
            var candidate = pattern.Replace("?", name, StringComparison.Ordinal);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The module's bytes, or none.</summary>
    public virtual byte[]? ReadFile(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return null;
        if (beZip) return ReadZipFile(fileName);
        var path = FindFile(fileName);
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        try { return File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"LuaFileUtils: cannot read {path}: {ex.Message}");
            return null;
        }
    }

    /// <summary>One "no file" line for every place a module was looked for.</summary>
    public string FindFileError(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return "";
        if (IsRooted(fileName)) return fileName;
        var name = StripLua(fileName);
        var sb = new StringBuilder();
        foreach (var pattern in searchPaths)
            sb.Append("\n\tno file '").Append(pattern.Replace("?", name, StringComparison.Ordinal)).Append('\'');
        if (beZip)
        {
            var (bundle, file) = BundleOf(name);
            sb.Append("\n\tno file '").Append(file).Append(".lua' in ").Append(bundle).Append(".unity3d");
        }
        return sb.ToString();
    }

    public static string GetOSDir() => LuaConst.osDir;

    /// <summary>Rooted in the Unix or the Windows way, whatever this machine is.</summary>
    public static bool IsRooted(string path) =>
        path.Length > 0 && (path[0] == '/' || path[0] == '\\'
            || (path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && (path[2] == '/' || path[2] == '\\')));

    private static string StripLua(string name) => name.EndsWith(".lua", StringComparison.Ordinal) ? name[..^4] : name;

    /// <summary>Module path a/b/c lives as c.lua in the bundle lua_a_b; a name without folder in "lua".</summary>
    internal static (string Bundle, string File) BundleOf(string modulePath)
    {
        var slash = modulePath.LastIndexOf('/');
        if (slash < 0) return ("lua", modulePath);
        var folder = modulePath[..slash].ToLowerInvariant().Replace('/', '_');
        return ("lua_" + folder, modulePath[(slash + 1)..]);
    }

    private byte[]? ReadZipFile(string fileName)
    {
        var (bundleName, file) = BundleOf(StripLua(fileName));
        if (!zipMap.TryGetValue(bundleName, out var bundle)) return null;
        var asset = bundle.LoadAsset<TextAsset>(file + ".lua") ?? bundle.LoadAsset<TextAsset>(file);
        return asset?.Bytes;
    }
}
