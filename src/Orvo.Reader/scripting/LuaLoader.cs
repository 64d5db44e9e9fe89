using Orvo.Engine;
using Orvo.Engine.Resources;

namespace Orvo.Scripting;

/// <summary>The reader's file finder: files, not bundles; constructing it makes it the <see cref="LuaFileUtils.Instance"/>.</summary>
public sealed class LuaLoader : LuaFileUtils
{
    public LuaLoader()
    {
        Instance = this;
        beZip = false;
    }

    public override byte[]? ReadFile(string? fileName) => base.ReadFile(fileName);

    /// <summary>Loads a script bundle from the updated files, else from the shipped content, and registers it.</summary>
    public void AddBundle(string bundleName)
    {
        if (string.IsNullOrEmpty(bundleName)) return;
        var updated = LuaConst.PersistentDataPath + "/HotUpdata/" + bundleName;
        var shipped = LuaConst.ApplicationDataPath + "/StreamingAssets/" + bundleName;
        var path = File.Exists(updated) ? updated : shipped;
        if (!File.Exists(path))
        {
            Log.Warning("LuaLoader.AddBundle: no bundle " + bundleName);
            return;
        }
        var bundle = AssetBundle.LoadFromFile(path);
        if (bundle is null) return;
        var name = bundleName.Replace("hotfixlua/lua/", "", StringComparison.Ordinal)
            .Replace(".unity3d", "", StringComparison.Ordinal).ToLowerInvariant();
        AddSearchBundle(name, bundle);
    }
}
