/*
 * Turns JSON into an AnimationClip and back. Reading works down from the object to its tracks and
 * then to their keys or frames; an unusable track, key or frame is logged and skipped, so the rest
 * of the clip still loads, while text that is no JSON object gives null. The JSON keeps all
 * channels of a key together, whereas an AnimationTrack holds one curve per channel, so ReadKeys
 * and Write turn that layout round in opposite directions. No state is kept between calls, and the
 * source name serves the log lines and as a fallback clip name.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvo.Engine.Animation;

/// <summary>
/// Reads and writes clips as JSON:
/// {"name", "length"?, "loop"?, "tracks": [{"path", "property", "keys": [{"t", "v", "curve"?, "in"?, "out"?}]}
/// or [{"path", "property", "frames": [{"t", "sprite"}]}]}.
/// </summary>
public static class AnimationClipJson
{
    /// <summary>The clip, or null with a log line when the text is no clip.</summary>
    public static AnimationClip? Read(string json, string source = "")
    {
        JsonNode? node;
        try { node = JsonNode.Parse(json); }
        catch (JsonException ex) { Log.Error($"Animation clip '{source}' is not valid JSON: {ex.Message}"); return null; }
        // The text "null" parses without an exception to a null node, so this test turns that away
        // along with arrays and plain values.
        if (node is not JsonObject obj) { Log.Error($"Animation clip '{source}' is not a JSON object."); return null; }
        return Read(obj, source);
    }

    public static AnimationClip? Read(JsonObject obj, string source = "")
    {
        try
        {
            var clip = new AnimationClip { Name = Str(obj["name"]) ?? source };
            // A missing or non-numeric length leaves the clip's length unset, so it follows the
            // last key; a negative one becomes 0 in the setter.
            if (obj["length"] is JsonValue len && len.TryGetValue<double>(out var l)) clip.Length = (float)l;
            if (obj["loop"] is JsonValue loop && loop.TryGetValue<bool>(out var lp)) clip.Loop = lp;
            if (obj["tracks"] is JsonArray tracks)
            {
                foreach (var t in tracks)
                {
                    if (t is not JsonObject to) { Log.Warning($"Animation clip '{source}': a track is not an object."); continue; }
                    var path = Str(to["path"]) ?? "";
                    var property = Str(to["property"]);
                    if (string.IsNullOrEmpty(property)) { Log.Warning($"Animation clip '{source}': a track at '{path}' has no property."); continue; }
                    // "frames" wins when a track has both lists. ReadFrames returns a track even
                    // when no frame was usable, but ReadKeys returns null then, and that null must
                    // stay out of Tracks because the clip's Length reads each entry's Duration.
                    if (to["frames"] is JsonArray frames) clip.SpriteTracks.Add(ReadFrames(frames, path, property, source));
                    else if (to["keys"] is JsonArray keys) { var tr = ReadKeys(keys, path, property, source); if (tr is not null) clip.Tracks.Add(tr); }
                    else Log.Warning($"Animation clip '{source}': track '{path}' {property} has neither keys nor frames.");
                }
            }
            return clip;
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            Log.Error($"Animation clip '{source}' could not be read: {ex.Message}");
            return null;
        }
    }

    private static SpriteTrack ReadFrames(JsonArray frames, string path, string property, string source)
    {
        var list = new List<SpriteFrame>();
        foreach (var f in frames)
        {
            // These patterns test for null only, so a frame at time 0 is kept.
            if (f is JsonObject fo && Num(fo["t"]) is { } t && Str(fo["sprite"]) is { } s) list.Add(new SpriteFrame(t, s));
            else Log.Warning($"Animation clip '{source}': a frame of '{path}' {property} needs \"t\" and \"sprite\".");
        }
        return new SpriteTrack(path, property, list);
    }

    private static AnimationTrack? ReadKeys(JsonArray keys, string path, string property, string source)
    {
        // A list of a class, not of a tuple of numbers: its code is shared and compiled ahead of time.
        var rows = new List<KeyRow>();
        var channels = 0;
        foreach (var k in keys)
        {
            if (k is not JsonObject ko || Num(ko["t"]) is not { } t || Floats(ko["v"]) is not { } v)
            {
                Log.Warning($"Animation clip '{source}': a key of '{path}' {property} needs \"t\" and \"v\".");
                continue;
            }
            var tin = Floats(ko["in"]);
            var tout = Floats(ko["out"]);
            // The tangents only matter to this choice when no curve is named: a key with "curve":
            // "linear" and an "in" stays linear, and its stored tangents go unused in Evaluate.
            var curve = ParseCurve(Str(ko["curve"]), tin is not null || tout is not null, source);
            // The widest key sets the number of curves, so keys with one and three values give
            // three.
            channels = Math.Max(channels, v.Length);
            rows.Add(new KeyRow(t, v, curve, tin, tout));
        }
        if (rows.Count == 0) { Log.Warning($"Animation clip '{source}': track '{path}' {property} has no usable keys."); return null; }
        var curves = new AnimationCurve[channels];
        for (var c = 0; c < channels; c++)
        {
            var frames = new Keyframe[rows.Count];
            for (var i = 0; i < frames.Length; i++)
            {
                var r = rows[i];
                // A key with fewer values repeats its last one: after [1, 2, 3], a key of 5 takes
                // the three channels to 5, 5 and 5. V[^1] exists because Floats turns empty arrays
                // away.
                frames[i] = new Keyframe(r.T, c < r.V.Length ? r.V[c] : r.V[^1], r.C, At(r.In, c), At(r.Out, c));
            }
            // The curve sorts its own copy by time, so keys may stand in any order in the JSON;
            // two at the same time keep their order there.
            curves[c] = new AnimationCurve(frames);
        }
        return new AnimationTrack(path, property, curves);
    }

    private sealed record KeyRow(float T, float[] V, CurveInterpolation C, float[]? In, float[]? Out);

    /// <summary>
    /// A missing tangent list means a slope of 0, and a short one repeats its last value, so a
    /// single number serves all channels.
    /// </summary>
    private static float At(float[]? a, int i) => a is null || a.Length == 0 ? 0 : i < a.Length ? a[i] : a[^1];

    private static CurveInterpolation ParseCurve(string? s, bool hasTangents, string source)
    {
        switch (s?.ToLowerInvariant())
        {
            case null or "": return hasTangents ? CurveInterpolation.Tangents : CurveInterpolation.Linear;
            case "linear": return CurveInterpolation.Linear;
            case "constant" or "step": return CurveInterpolation.Constant;
            case "easeinout" or "ease": return CurveInterpolation.EaseInOut;
            case "tangents" or "smooth": return CurveInterpolation.Tangents;
            default:
                Log.Warning($"Animation clip '{source}': unknown curve '{s}', linear used.");
                return CurveInterpolation.Linear;
        }
    }

    public static JsonObject Write(AnimationClip clip)
    {
        var obj = new JsonObject { ["name"] = clip.Name };
        // Written only when set, so that a length derived from the keys is derived again after
        // reading instead of being frozen.
        if (clip.HasExplicitLength) obj["length"] = N(clip.Length);
        if (clip.Loop) obj["loop"] = true;
        var tracks = new JsonArray();
        foreach (var t in clip.Tracks)
        {
            // Channels may have keys at different times, so rows are made for the union. With
            // linear keys 0 and 10 at times 0 and 1 in channel 0, and a key at 0.5 in channel 1,
            // the row at 0.5 gets Evaluate's 5 for channel 0.
            var times = t.Curves.SelectMany(c => c.Keys.Select(k => k.Time)).Distinct().OrderBy(x => x).ToArray();
            var keys = new JsonArray();
            foreach (var time in times)
            {
                // A JSON key has one curve name for all its channels, and the first channel
                // supplies it. A track without curves has no times, so First() never meets an
                // empty list here.
                var first = t.Curves.Select(c => c.Keys.FirstOrDefault(k => k.Time == time)).First();
                var key = new JsonObject { ["t"] = N(time), ["v"] = new JsonArray(t.Curves.Select(c => N(c.Evaluate(time))).ToArray()) };
                if (first.Interpolation != CurveInterpolation.Linear) key["curve"] = CurveName(first.Interpolation);
                if (first.Interpolation == CurveInterpolation.Tangents)
                {
                    // Exact comparison works because the time was taken from these same keys. A
                    // channel with no key there yields a default Keyframe, hence a tangent of 0.
                    key["in"] = new JsonArray(t.Curves.Select(c => N(c.Keys.FirstOrDefault(k => k.Time == time).InTangent)).ToArray());
                    key["out"] = new JsonArray(t.Curves.Select(c => N(c.Keys.FirstOrDefault(k => k.Time == time).OutTangent)).ToArray());
                }
                // The cast picks Add(JsonNode) over the generic Add<T>, which would treat the
                // object as a value to be serialised.
                keys.Add((JsonNode)key);
            }
            tracks.Add((JsonNode)new JsonObject { ["path"] = t.Path, ["property"] = t.Property, ["keys"] = keys });
        }
        foreach (var s in clip.SpriteTracks)
        {
            var frames = new JsonArray(s.Frames.Select(f => (JsonNode)new JsonObject { ["t"] = N(f.Time), ["sprite"] = f.Sprite }).ToArray());
            tracks.Add((JsonNode)new JsonObject { ["path"] = s.Path, ["property"] = s.Property, ["frames"] = frames });
        }
        obj["tracks"] = tracks;
        return obj;
    }

    // JSON holds no NaN or infinity; a clip built in code may.
    private static JsonNode N(float f) => float.IsFinite(f) ? f : 0;

    /// <summary>
    /// Each name must be one ParseCurve accepts; it compares in lower case, so "easeInOut" matches
    /// its "easeinout".
    /// </summary>
    private static string CurveName(CurveInterpolation c) => c switch
    {
        CurveInterpolation.Constant => "constant",
        CurveInterpolation.EaseInOut => "easeInOut",
        CurveInterpolation.Tangents => "tangents",
        _ => "linear",
    };

    private static string? Str(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    /// <summary>
    /// Numbers in quotes are not converted: "1.5" as a string gives null, just like a missing node.
    /// </summary>
    private static float? Num(JsonNode? n) =>
        n is JsonValue v && v.TryGetValue<double>(out var d) && double.IsFinite(d) ? (float)d : null;

    private static float[]? Floats(JsonNode? n)
    {
        if (Num(n) is { } one) return [one];
        if (n is not JsonArray a || a.Count == 0) return null;
        var r = new float[a.Count];
        for (var i = 0; i < a.Count; i++)
        {
            // One bad element rejects the whole list, since dropping it would shift later values
            // into the wrong channel.
            if (Num(a[i]) is not { } f) return null;
            r[i] = f;
        }
        return r;
    }

}
