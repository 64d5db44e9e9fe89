using Orvo.Engine;
using Orvo.Engine.Platform;

namespace Orvo.Scripting;

/// <summary>A file an update check found missing or changed: where it comes from and where it goes.</summary>
public sealed class UpdateEntry(int part, UpdateFileLine line, string url, string localFile)
{
    public int Part { get; } = part;
    public UpdateFileLine Line { get; } = line;
    public string Url { get; } = url;
    public string LocalFile { get; } = localFile;
    public bool Done { get; set; }
}

/// <summary>One update part during a check: its folders, what the server lists, and what must come.</summary>
public sealed class UpdatePart(int index)
{
    public int Index { get; } = index;
    public string DataPath => Util.GetPaths(Index).dataPath;
    public string ResPath => Util.GetPaths(Index).resPath;
    public string Url => Util.GetPaths(Index).url;

    /// <summary>The server's "files.txt" as it came.</summary>
    public string ReceivedText { get; set; } = "";
    public List<UpdateFileLine> Received { get; set; } = new();

    /// <summary>Name → version of the local manifest before the check.</summary>
    public Dictionary<string, string> Old { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The part's version after the update: the largest of its files' versions; none while no line was seen.</summary>
    public string? Version { get; set; }

    public List<UpdateEntry> Downloads { get; } = new();

    public long Bytes => Downloads.Sum(d => d.Line.Size);

    /// <summary>Every listed file is in place with its MD5: the server's manifest may become the local one.</summary>
    public bool Verified => Downloads.All(d => d.Done);
}

/// <summary>The steps of an update check that need no network: versions, manifests, comparing.</summary>
public static class UpdatePlan
{
    /// <summary>The local manifest of a part: the updated one, else the shipped one; none when neither exists.</summary>
    public static string? LocalManifest(int index)
    {
        var (dataPath, resPath, _) = Util.GetPaths(index);
        foreach (var candidate in new[] { dataPath + UpdateManifest.FileName, resPath + UpdateManifest.FileName })
        {
            if (!File.Exists(candidate)) continue;
            try { return File.ReadAllText(candidate); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning($"UpdateCheck: {candidate}: {ex.Message}"); }
        }
        return null;
    }

    /// <summary>The version of the local parts: each part's first line's version ("1" for a part without one), joined by ".".</summary>
    public static string BuildVersion()
    {
        var parts = new string[3];
        for (var i = 1; i <= 3; i++) parts[i - 1] = UpdateManifest.FirstVersion(LocalManifest(i)) ?? "1";
        return string.Join(".", parts);
    }

    public static Dictionary<string, string> OldVersions(int index)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in UpdateManifest.Parse(LocalManifest(index), Util.PartName(index) + UpdateManifest.FileName)) map.TryAdd(line.Name, line.Version);
        return map;
    }

    /// <summary>
    /// Compares one received line with the local file: its folder is made, the part's version raised to
    /// the line's (or the old one's, when larger and the file is there), and a missing or changed file
    /// is added to the part's downloads. True when it must be downloaded.
    /// </summary>
    public static bool Compare(UpdatePart part, UpdateFileLine line)
    {
        var local = UpdateManifest.PathBelow(part.DataPath, line.Name);
        if (local is null)
        {
            Log.Error($"UpdateCheck: '{line.Name}' would leave {part.DataPath}; it is not fetched");
            return false;
        }
        try { Directory.CreateDirectory(Path.GetDirectoryName(local)!); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning($"UpdateCheck: {ex.Message}"); }
        var exists = File.Exists(local);
        var version = exists ? UpdateManifest.Larger(part.Old.GetValueOrDefault(line.Name, "0"), line.Version) : line.Version;
        part.Version = part.Version is null ? version : UpdateManifest.Larger(part.Version, version);
        if (exists && Util.Md5OrEmpty(local) == line.Md5) return false;
        part.Downloads.Add(new UpdateEntry(part.Index, line, part.Url + line.Name, local));
        return true;
    }

    /// <summary>"ver1.ver2.ver3" with each part's version in place of its marker once it is known.</summary>
    public static string RenderNewVersion(IReadOnlyList<UpdatePart> parts)
    {
        var text = "ver1.ver2.ver3";
        foreach (var p in parts)
            if (p.Version is { } v) text = text.Replace("ver" + p.Index, v, StringComparison.Ordinal);
        return text;
    }

    /// <summary>Makes the server's manifest the local one of a verified part, so the next check starts from it.</summary>
    public static bool Adopt(UpdatePart part)
    {
        if (!part.Verified) return false;
        var target = part.DataPath + UpdateManifest.FileName;
        if (File.Exists(target) && File.ReadAllText(target) == part.ReceivedText) return true;
        return AtomicFile.WriteAllText(target, part.ReceivedText);
    }
}
