using System.Text.Json;
using Orvo.Engine.Resources;

namespace Orvo.Engine.Graphics;

/// <summary>
/// Draws ahead, on the calling thread (a worker), the vector sprites a built-in template names,
/// and those of the templates it nests, into the shared cache, and looks up the settings of the
/// components it names: the loop thread then builds the template without rasterising anything or
/// reflecting over its component types for the first time. It reads the template's file on its own, never the
/// loaded template a loop may be building at the same time.
/// </summary>
public static class SpriteWarmup
{
    private const int MaxNesting = 16;

    /// <summary>How many sprites the template at <paramref name="templatePath"/> names that were drawn or found drawn.</summary>
    public static int DrawAhead(string templatePath) => DrawAhead(templatePath, new HashSet<string>(StringComparer.Ordinal));

    private static int DrawAhead(string templatePath, HashSet<string> open)
    {
        if (open.Count >= MaxNesting || !open.Add(templatePath)) return 0;
        if (AssetPaths.Normalize(templatePath, out _) is not { } rel) return 0;
        var file = Resources.Resources.Roots.Select(root => Path.Combine(root, rel + ".json")).FirstOrDefault(File.Exists);
        if (file is null) return 0;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return 0; }
        var drawn = 0;
        var nested = new List<string>();
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var lastKey = "";
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.PropertyName) lastKey = reader.GetString() ?? "";
                else if (reader.TokenType == JsonTokenType.String)
                {
                    var text = reader.GetString();
                    if (lastKey == "template" && text is not null) nested.Add(text);
                    else if (lastKey == "type" && text is not null && ComponentTypes.Resolve(text) is { } type) TemplateMember.Of(type);
                    // Only names that read as shapes: a malformed one is left for the build to report.
                    else if (VectorSpriteName.Parse(text, out _) is not null && VectorSprites.Shared.TryGet(text) is not null) drawn++;
                }
            }
        }
        catch (JsonException) { return drawn; }
        foreach (var path in nested) drawn += DrawAhead(path, open);
        return drawn;
    }
}
