using System.Text.Json;
using Orvo.Core.Util;

namespace Orvo.Bridge;

/// <summary>An answer from the host: the API and index it answers, and its result as JSON text.</summary>
public sealed class Response
{
    public string API { get; set; } = "";

    /// <summary>The result's JSON text (a string keeps its quotes); null when the answer has no "Result".</summary>
    public string? Result { get; set; }

    public int Index { get; set; }

    /// <summary>Reads an answer; false (with <paramref name="error"/>) when it is not one.</summary>
    public static bool TryParse(string text, out Response response, out string error)
    {
        response = new Response();
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "the answer is not a JSON object"; return false; }
#pragma warning disable CA1507 // the wire format's key, which only happens to match the property's name
            if (!root.TryGetProperty("API", out var api) || api.ValueKind != JsonValueKind.String) { error = "\"API\" is missing or not a string"; return false; }
#pragma warning restore CA1507
#pragma warning disable CA1507 // the wire format's key, which only happens to match the property's name
            if (!root.TryGetProperty("Index", out var idx) || idx.ValueKind != JsonValueKind.Number || !idx.TryGetInt32(out var index))
#pragma warning restore CA1507
            { error = "\"Index\" is missing or not an integer"; return false; }
            response.API = api.GetString()!;
            response.Index = index;
#pragma warning disable CA1507 // the wire format's key, which only happens to match the property's name
            response.Result = root.TryGetProperty("Result", out var result) ? JsonWriter.Render(result) : null;
#pragma warning restore CA1507
            return true;
        }
        catch (JsonException ex)
        {
            error = "not JSON: " + ex.Message;
            return false;
        }
        catch (ArgumentException ex)
        {
            // A lone surrogate: the text is not Unicode, so it cannot be JSON either.
            error = "not valid Unicode: " + ex.Message;
            return false;
        }
    }
}
