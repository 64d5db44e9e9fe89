namespace Orvo.Narrix.Util;

// Temporary in-memory records until the persistent local records land; the lead drops this file at merge.
public static class LocalRecords
{
    private static readonly Dictionary<string, string> values = new();

    public static bool HasKey(string key) => values.ContainsKey(key);
    public static string? GetString(string key) => values.TryGetValue(key, out var v) ? v : null;
    public static void SetString(string key, string value) => values[key] = value;
    public static void DeleteKey(string key) => values.Remove(key);
    public static void DeleteAll() => values.Clear();
}
