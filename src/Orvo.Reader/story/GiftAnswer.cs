using System.Globalization;
using System.Text.Json;
using Orvo.Engine;

namespace Orvo.Narrix;

/// <summary>
/// Reads the numbers of the chapter-end answers. Hosts send them as JSON numbers or as strings
/// holding one ("5"); either is read. Anything else is logged and counts as absent.
/// </summary>
public static class GiftAnswer
{
    /// <summary>The integer under <paramref name="key"/>; none when the answer or the value is not one (logged).</summary>
    public static int? Int(string? result, string key, string api)
    {
        try
        {
            using var doc = JsonDocument.Parse(string.IsNullOrEmpty(result) ? "{}" : result);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error(api + " answer is not a JSON object: " + Shorten(result));
                return null;
            }
            return Int(doc.RootElement, key, api);
        }
        catch (JsonException ex)
        {
            Log.Error(api + " answer is not JSON: " + ex.Message);
            return null;
        }
    }

    public static int? Int(JsonElement root, string key, string api)
    {
        if (!root.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)) return n;
        if (v.ValueKind == JsonValueKind.String
            && int.TryParse(v.GetString(), NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var s))
            return s;
        Log.Error(api + ": \"" + key + "\" is not an integer: " + Shorten(v.GetRawText()));
        return null;
    }

    private static string Shorten(string? text) => text is null ? "" : text.Length <= 80 ? text : text[..80] + "…";
}
