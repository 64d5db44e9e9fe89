/*
 * Carries a rectangle transform's values between template JSON and a live RectTransform. Towards
 * the element, Read lays the JSON keys over a starting set and ApplyTo copies the result to the
 * transform. Towards JSON, Of takes the transform's values and Write emits those that differ from
 * a baseline. Omitted keys therefore regain their values only when Read starts from the same set
 * that Write had as its baseline.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Orvo.Engine.Resources;

/// <summary>The rectangle transform keys of a template element ("rect"), with their defaults.</summary>
internal struct RectValues
{
    /// <summary>
    /// Fields rather than properties, because Read passes them by reference.
    /// </summary>
    public Vector2 AnchorMin, AnchorMax, Pivot, AnchoredPosition, SizeDelta;
    public Vector3 Scale;
    public float Rotation;

    /// <summary>
    /// These names are repeated in the switch in Read and in Write, so a new key has to be added in
    /// all three, and in Of and ApplyTo.
    /// </summary>
    public static readonly string[] Keys = ["anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta", "scale", "rotation"];

    /// <summary>
    /// Start from this rather than default(RectValues), whose scale and size are zero.
    /// </summary>
    public static RectValues Default => new()
    {
        AnchorMin = new(0.5f, 0.5f), AnchorMax = new(0.5f, 0.5f), Pivot = new(0.5f, 0.5f),
        AnchoredPosition = Vector2.Zero, SizeDelta = new(100, 100), Scale = Vector3.One, Rotation = 0,
    };

    public static RectValues Of(RectTransform t) => new()
    {
        AnchorMin = t.AnchorMin, AnchorMax = t.AnchorMax, Pivot = t.Pivot, AnchoredPosition = t.AnchoredPosition,
        SizeDelta = t.SizeDelta, Scale = t.LocalScale, Rotation = t.LocalRotation,
    };

    /// <summary>Reads the keys present in <paramref name="rect"/> over <paramref name="start"/>; bad values warn and keep theirs.</summary>
    public static RectValues Read(JsonObject? rect, RectValues start, Action<string>? warn, string where)
    {
        // A copy of the struct, so the caller's start values stay as they were.
        var r = start;
        if (rect is null) return r;
        foreach (var (key, node) in rect)
        {
            var ok = true;
            switch (key)
            {
                case "anchorMin": ok = TryV2(node, ref r.AnchorMin); break;
                case "anchorMax": ok = TryV2(node, ref r.AnchorMax); break;
                case "pivot": ok = TryV2(node, ref r.Pivot); break;
                case "anchoredPosition": ok = TryV2(node, ref r.AnchoredPosition); break;
                case "sizeDelta": ok = TryV2(node, ref r.SizeDelta); break;
                case "scale": ok = TryScale(node, ref r.Scale); break;
                // SetF runs only when Num found a number, so "rotation": "45", a string, keeps the
                // starting rotation and warns.
                case "rotation": ok = Num(node) is { } rot && SetF(rot, out r.Rotation); break;
                default: warn?.Invoke($"'{where}': unknown rect key '{key}'."); continue;
            }
            if (!ok) warn?.Invoke($"'{where}': rect '{key}' has an unreadable value {node?.ToJsonString() ?? "null"}.");
        }
        return r;
    }

    /// <summary>
    /// Sets every value, including those the JSON did not name; these come from the start given to
    /// Read, not from the transform.
    /// </summary>
    public readonly void ApplyTo(RectTransform t)
    {
        t.AnchorMin = AnchorMin; t.AnchorMax = AnchorMax; t.Pivot = Pivot;
        t.AnchoredPosition = AnchoredPosition; t.SizeDelta = SizeDelta; t.LocalScale = Scale; t.LocalRotation = Rotation;
    }

    /// <summary>The keys whose values differ from <paramref name="baseline"/>, in a fixed order.</summary>
    public readonly JsonObject Write(RectValues baseline)
    {
        // Comparison is exact, so the smallest difference is written; equal sets give an empty
        // object.
        var o = new JsonObject();
        if (AnchorMin != baseline.AnchorMin) o["anchorMin"] = V2(AnchorMin);
        if (AnchorMax != baseline.AnchorMax) o["anchorMax"] = V2(AnchorMax);
        if (Pivot != baseline.Pivot) o["pivot"] = V2(Pivot);
        if (AnchoredPosition != baseline.AnchoredPosition) o["anchoredPosition"] = V2(AnchoredPosition);
        if (SizeDelta != baseline.SizeDelta) o["sizeDelta"] = V2(SizeDelta);
        // Z is left out when it is 1, which TryScale assumes for two numbers: (2, 3, 1) becomes
        // [2, 3].
        if (Scale != baseline.Scale) o["scale"] = Scale.Z == 1 ? new JsonArray(Fin(Scale.X), Fin(Scale.Y)) : new JsonArray(Fin(Scale.X), Fin(Scale.Y), Fin(Scale.Z));
        if (Rotation != baseline.Rotation) o["rotation"] = Fin(Rotation);
        return o;
    }

    private static JsonArray V2(Vector2 v) => new(Fin(v.X), Fin(v.Y));

    /// <summary>
    /// JSON has no NaN or infinity and the serializer throws on them. A NaN rotation differs from
    /// any baseline, so it is written as 0.
    /// </summary>
    private static float Fin(float f) => float.IsFinite(f) ? f : 0;

    private static bool SetF(float v, out float target) { target = v; return true; }

    private static float? Num(JsonNode? n) =>
        n is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) ? (float)d : null;

    /// <summary>
    /// Assigns only once both numbers are read, so [10, "x"] leaves the whole vector unchanged, not
    /// just its second half.
    /// </summary>
    private static bool TryV2(JsonNode? n, ref Vector2 v)
    {
        if (n is not JsonArray a || a.Count != 2 || Num(a[0]) is not { } x || Num(a[1]) is not { } y) return false;
        v = new Vector2(x, y);
        return true;
    }

    /// <summary>
    /// Accepts one number or an array of two or three. A single 2 means (2, 2, 1): it scales X and
    /// Y but not Z.
    /// </summary>
    private static bool TryScale(JsonNode? n, ref Vector3 v)
    {
        if (Num(n) is { } s) { v = new Vector3(s, s, 1); return true; }
        if (n is not JsonArray a || a.Count is < 2 or > 3) return false;
        if (Num(a[0]) is not { } x || Num(a[1]) is not { } y) return false;
        // With two numbers Z becomes 1, not the starting Z: [2, 2] over (1, 1, 3) gives (2, 2, 1).
        float z = 1;
        if (a.Count == 3) { if (Num(a[2]) is not { } zz) return false; z = zz; }
        v = new Vector3(x, y, z);
        return true;
    }
}
