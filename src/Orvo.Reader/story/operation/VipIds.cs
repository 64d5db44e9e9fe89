/*
 * Reads the id lists of VipOptions and VipChangeLooks and looks text ids up in them. JSON numbers
 * and decimal strings both become long, so a lookup compares values, not spelling.
 */
using System.Globalization;
using System.Text.Json;
using Orvo.Engine;

namespace Orvo.Narrix.Operation;

internal static class VipIds
{
    public static List<long> Read(JsonElement array, string key)
    {
        var list = new List<long>();
        if (array.ValueKind != JsonValueKind.Array)
        {
            // A null or undefined element quietly gives an empty list; another kind gives one too,
            // but with a warning.
            if (array.ValueKind is not (JsonValueKind.Null or JsonValueKind.Undefined))
                Log.Warning($"\"{key}\" should be an array of integers, found {array.ValueKind}");
            return list;
        }
        foreach (var e in array.EnumerateArray())
        {
            // 7 and " 7 " both add 7, while 1.5 or "abc" is logged and skipped.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n)) list.Add(n);
            else if (e.ValueKind == JsonValueKind.String && TryParse(e.GetString(), out n)) list.Add(n);
            else Log.Warning($"\"{key}\": {e.GetRawText()} is not an integer id, skipped");
        }
        return list;
    }

    public static bool Contains(List<long> ids, string? id) => TryParse(id, out var n) && ids.Contains(n);

    private static bool TryParse(string? text, out long value) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out value);
}
