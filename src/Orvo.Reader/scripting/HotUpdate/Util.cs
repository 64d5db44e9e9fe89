using System.Globalization;
using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text;
using Orvo.Engine;

namespace Orvo.Scripting;

/// <summary>Folders of the hot update, digests, time, numbers and element helpers for scripts.</summary>
public static class Util
{
    /// <summary>Where updated files live: the persistent data folder + "/HotUpdata/".</summary>
    public static string DataPath => LuaConst.PersistentDataPath + "/HotUpdata/";

    /// <summary>The content shipped with the application (the program folder's "StreamingAssets/" on the desktop).</summary>
    public static string AppContentPath()
    {
        var shipped = UpdateSettings.Current.ShippedContent;
        if (!string.IsNullOrEmpty(shipped)) return shipped.Replace('\\', '/').TrimEnd('/') + "/";
        return LuaConst.ApplicationDataPath + "/" + AppConst.AssetDir + "/";
    }

    public static string GetRelativePath() => "file://" + DataPath;

    public static string GetStreamingAssetsPath() => AppContentPath();

    public static string GetPersistentDataPath() => LuaConst.PersistentDataPath + "/";

    /// <summary>The three update parts: 1 "hotfixjson/", 2 "hotfixlua/", 3 "hotfixres/"; any other index gives "" for all three.</summary>
    public static (string dataPath, string resPath, string url) GetPaths(int index)
    {
        var part = PartName(index);
        if (part.Length == 0) return ("", "", "");
        return (DataPath + part, AppContentPath() + part, AppConst.WebUrl.Length == 0 ? "" : AppConst.WebUrl + part);
    }

    /// <summary>The folder of an update part, with its "/"; "" for an index that is none.</summary>
    public static string PartName(int index) => index switch
    {
        1 => AppConst.HotfixJson + "/",
        2 => AppConst.HotfixLua + "/",
        3 => AppConst.HotfixRes + "/",
        _ => "",
    };

    /// <summary>32 lower-case hexadecimal digits of the text's UTF-8 bytes.</summary>
    public static string md5(string? text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text ?? "")));

    public static string md5file(string file)
    {
        try
        {
            using var fs = File.OpenRead(file);
            return Convert.ToHexStringLower(MD5.HashData(fs));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException("md5file() fail, error:" + ex.Message, ex);
        }
    }

    /// <summary>The file's MD5, or "" when it is missing or cannot be read (no match for any manifest).</summary>
    public static string Md5OrEmpty(string file)
    {
        if (!File.Exists(file)) return "";
        try { return md5file(file); }
        catch (IOException ex)
        {
            Orvo.Engine.Log.Warning(ex.Message);
            return "";
        }
    }

    /// <summary>Milliseconds since 1970-01-01 UTC.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static int Int(object? o) => (int)Math.Round(Convert.ToDouble(o ?? 0, CultureInfo.InvariantCulture), MidpointRounding.ToZero);

    /// <summary>Rounded to 2 decimals.</summary>
    public static float Float(object? o) => (float)Math.Round(Convert.ToDouble(o ?? 0, CultureInfo.InvariantCulture), 2);

    public static long Long(object? o) => (long)Math.Round(Convert.ToDouble(o ?? 0, CultureInfo.InvariantCulture), MidpointRounding.ToZero);

    /// <summary>An integer from <paramref name="min"/> up to, not including, <paramref name="max"/>.</summary>
    public static int Random(int min, int max) => max <= min ? min : System.Random.Shared.Next(min, max);

    /// <summary>A float between <paramref name="min"/> and <paramref name="max"/>, both included.</summary>
    public static float Random(float min, float max) => min + (float)System.Random.Shared.NextDouble() * (max - min);

    /// <summary>The text after the last "_".</summary>
    public static string Uid(string? uid)
    {
        if (string.IsNullOrEmpty(uid)) return "";
        var i = uid.LastIndexOf('_');
        return i < 0 ? uid : uid[(i + 1)..];
    }

    public static Element? Child(Element? go, string subnode) => go?.Find(subnode);

    /// <summary>A sibling of <paramref name="go"/>, found from its parent by path.</summary>
    public static Element? Peer(Element? go, string subnode) => go?.Parent?.Find(subnode);

    public static T? Get<T>(Element? go, string subnode) where T : class => Child(go, subnode)?.GetComponent<T>();

    /// <summary>A fresh component of kind <typeparamref name="T"/>: an existing one is replaced.</summary>
    public static T? Add<T>(Element? go) where T : Component, new()
    {
        if (go is null) return null;
        if (go.GetComponent<T>() is { } old) Element.DestroyImmediate(old);
        return go.AddComponent<T>();
    }

    /// <summary>Destroys every child, the last first.</summary>
    public static void ClearChild(Element? go)
    {
        if (go is null) return;
        for (var i = go.ChildCount - 1; i >= 0; i--) Element.Destroy(go.GetChild(i));
    }

    /// <summary>The text of an updated file, else of the shipped one; "" when neither exists.</summary>
    public static string GetFileText(string path)
    {
        foreach (var candidate in new[] { DataPath + path, AppContentPath() + path })
        {
            if (!File.Exists(candidate)) continue;
            try { return File.ReadAllText(candidate); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { LogWarning($"GetFileText {candidate}: {ex.Message}"); }
        }
        return "";
    }

    /// <summary>Whether any network interface other than loopback is up.</summary>
    public static bool NetAvailable
    {
        get
        {
            try { return NetworkInterface.GetAllNetworkInterfaces().Any(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback); }
            catch (NetworkInformationException) { return false; }
        }
    }

    /// <summary>A desktop has no metered mobile link: any working network counts as the cheap one.</summary>
    public static bool IsWifi => NetAvailable;

    public static void Log(string str) => Orvo.Engine.Log.Info(str);
    public static void LogWarning(string str) => Orvo.Engine.Log.Warning(str);
    public static void LogError(string str) => Orvo.Engine.Log.Error(str);
}
