using System.Text.Json;
using System.Text.RegularExpressions;

namespace Orvo.App.Hosting;

/// <summary>One bridge message of a headless reading: virtual seconds, direction ("out", "in", "push"), push method, text.</summary>
public sealed partial record TrafficEntry(double T, string Dir, string? Method, string Text)
{
    /// <summary>The JSON line of the bridge log; the package password is masked.</summary>
    public string ToJsonLine()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("t", Math.Round(T, 3));
            w.WriteString("dir", Dir);
            if (Method is not null) w.WriteString("method", Method);
            w.WriteString("text", Mask(Text));
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>The text with the value of every "unzip_password" (plain or inside an escaped JSON string) replaced.</summary>
    public static string Mask(string text)
    {
        if (!text.Contains("unzip_password", StringComparison.Ordinal)) return text;
        text = Plain().Replace(text, "$1***$2");
        return Escaped().Replace(text, "$1***$2");
    }

    [GeneratedRegex("(\"unzip_password\"\\s*:\\s*\")(?:[^\"\\\\]|\\\\.)*(\")")]
    private static partial Regex Plain();

    [GeneratedRegex("(\\\\\"unzip_password\\\\\"\\s*:\\s*\\\\\")(?:(?!\\\\\").)*(\\\\\")")]
    private static partial Regex Escaped();
}
