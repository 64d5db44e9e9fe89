using Orvo.Engine;
using Orvo.Engine.Platform;
using Orvo.Engine.Storage;

namespace Orvo.Narrix.Util;

/// <summary>
/// The device's small per-book and per-chapter records, in one key-value file of the data folder.
/// The file opens on first use; the app may name another one, tests use one in memory. The saved
/// reading state never goes here: the host keeps it.
/// </summary>
public static partial class LocalRecords
{
    public const string FileName = "records.db";

    private static KeyValueStore? store;
    private static string? path;

    /// <summary>The file the records are kept in (opened on next use); null goes back to the data folder's.</summary>
    public static void UseFile(string? filePath)
    {
        Close();
        path = string.IsNullOrWhiteSpace(filePath) ? null : filePath;
    }

    /// <summary>Records that last until <see cref="Close"/>; for tests and tools that must leave no file.</summary>
    public static void UseMemory() => UseFile(":memory:");

    public static void Close()
    {
        store?.Dispose();
        store = null;
    }

    private static KeyValueStore Store => store ??= KeyValueStore.Open(path ?? AppPaths.DataFile(FileName));

    public static string GetString(string key, string defaultValue = "") =>
        Valid(key, "GetString") ? Store.GetString(key, defaultValue) : defaultValue;

    public static int GetInt(string key, int defaultValue = 0) =>
        Valid(key, "GetInt") ? Store.GetInt(key, defaultValue) : defaultValue;

    public static bool SetString(string key, string? value) => Valid(key, "SetString") && Store.SetString(key, value ?? "");

    public static bool SetInt(string key, int value) => Valid(key, "SetInt") && Store.SetInt(key, value);

    public static bool HasKey(string key) => Valid(key, "HasKey") && Store.HasKey(key);

    /// <summary>Deletes the key when it is stored; false when there was nothing to delete or it failed.</summary>
    public static bool DeleteKey(string key) => Valid(key, "DeleteKey") && Store.HasKey(key) && Store.DeleteKey(key);

    /// <summary>Forgets every record (tests and a reset of the reader).</summary>
    public static bool DeleteAll() => Store.DeleteAll();

    private static bool Valid(string? key, string operation)
    {
        if (!string.IsNullOrEmpty(key)) return true;
        Log.Error($"LocalRecords.{operation}: an empty key was refused.");
        return false;
    }
}
