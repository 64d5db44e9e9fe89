/*
 * Collects assets in memory and packs them, with a generated manifest, into the zip that
 * AssetBundle.LoadFromBytes reads. The typed Add methods pick a default path and encode text as
 * UTF-8, then go through Add, which checks the name and path and records a manifest row in one
 * collection and the bytes in another. Build only reads those two collections, so it can be called
 * again after more assets are added. FromFolder fills a builder from a manifest already on disk.
 */
using System.IO.Compression;
using System.Text;

namespace Orvo.Engine.Resources;

/// <summary>
/// Builds bundle zips. The same assets always give the same bytes: entries sorted by path, one fixed
/// timestamp, no extra fields.
/// </summary>
public sealed class BundleBuilder
{
    /// <summary>
    /// 1980 is the first year a zip timestamp can hold; setting an earlier LastWriteTime throws.
    /// </summary>
    private static readonly DateTimeOffset fixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly List<BundleAssetEntry> assets = new();
    /// <summary>
    /// Keyed by normalised path, so two assets given the same path share one zip entry, which holds
    /// the bytes added last.
    /// </summary>
    private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);

    public BundleBuilder(string name) => Name = name;

    public string Name { get; }

    public BundleBuilder AddTemplate(string name, string json, string? path = null) =>
        Add(name, BundleAssetKind.Template, path ?? $"templates/{name}.json", Encoding.UTF8.GetBytes(json));

    public BundleBuilder AddTexture(string name, byte[] image, string? path = null) =>
        Add(name, BundleAssetKind.Texture, path ?? $"images/{name}.png", image);

    public BundleBuilder AddSprite(string name, byte[] image, SpriteSettings settings, string? path = null) =>
        Add(name, BundleAssetKind.Sprite, path ?? $"images/{name}.png", image, settings);

    public BundleBuilder AddClip(string name, string json, string? path = null) =>
        Add(name, BundleAssetKind.Clip, path ?? $"clips/{name}.clip.json", Encoding.UTF8.GetBytes(json));

    public BundleBuilder AddText(string name, string text, string? path = null) =>
        Add(name, BundleAssetKind.Text, path ?? $"text/{name}", Encoding.UTF8.GetBytes(text));

    public BundleBuilder AddAudio(string name, byte[] data, string path) => Add(name, BundleAssetKind.Audio, path, data);

    /// <summary>Adds an asset; names and paths that would lead outside the bundle are refused.</summary>
    public BundleBuilder Add(string name, BundleAssetKind kind, string path, byte[] data, SpriteSettings sprite = default)
    {
        // Names are normalised like paths, so "ui\icon" and "./ui/icon" are both stored as
        // "ui/icon" and count as the same asset.
        var n = AssetPaths.Normalize(name, out var p1) ?? throw new ArgumentException($"Asset name '{name}' is refused: {p1}.");
        var p = AssetPaths.Normalize(path, out var p2) ?? throw new ArgumentException($"Asset path '{path}' is refused: {p2}.");
        // Compared after normalising, so "./manifest.json" is caught too. Build writes its
        // manifest under this key and would overwrite the asset's bytes.
        if (p == BundleManifest.FileName) throw new ArgumentException($"'{BundleManifest.FileName}' is the manifest's own path.");
        // The last asset added under a name wins, whereas BundleManifest.Parse keeps the first of
        // two.
        assets.RemoveAll(a => a.Name == n);
        assets.Add(new BundleAssetEntry(n, kind, p, sprite));
        // The array is kept, not copied: changes the caller makes to it before Build end up in the
        // zip.
        files[p] = data;
        return this;
    }

    public byte[] Build()
    {
        // Sorting by name makes the manifest text independent of the order of the Add calls; names
        // are unique here, so there are no ties.
        var manifest = new BundleManifest { Name = Name, Assets = assets.OrderBy(a => a.Name, StringComparer.Ordinal).ToList() };
        var all = new SortedDictionary<string, byte[]>(files, StringComparer.Ordinal)
        {
            [BundleManifest.FileName] = Encoding.UTF8.GetBytes(manifest.ToJson()),
        };
        using var ms = new MemoryStream();
        // The zip's directory is written when the archive is disposed, so the bytes may be taken
        // only after this block.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (path, data) in all)
            {
                var entry = zip.CreateEntry(path, CompressionLevel.Optimal);
                // Must be set before Open: in Create mode an entry's metadata is frozen once
                // writing has begun.
                entry.LastWriteTime = fixedTime;
                entry.ExternalAttributes = 0;
                // Disposed at the end of each pass, because Create mode allows one open entry at a
                // time.
                using var s = entry.Open();
                s.Write(data);
            }
        }
        return ms.ToArray();
    }

    /// <summary>
    /// A builder for a folder holding "manifest.json" and the files it lists (chapter tools), or null
    /// with a log line when the manifest or a listed file is missing or refused.
    /// </summary>
    public static BundleBuilder? FromFolder(string folder)
    {
        var manifestPath = Path.Combine(folder, BundleManifest.FileName);
        if (!File.Exists(manifestPath)) { Log.Error($"Bundle folder '{folder}' has no {BundleManifest.FileName}."); return null; }
        // Without the trim, "bundles/intro/" would give an empty name instead of "intro". It
        // serves in log lines and as the bundle's name when the manifest gives none.
        var name = Path.GetFileName(Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar));
        var manifest = BundleManifest.Parse(File.ReadAllText(manifestPath), name);
        if (manifest is null) return null;
        // The version read is not carried over; Build writes the current one. Entries that Parse
        // skipped are missing from the builder as well.
        var builder = new BundleBuilder(manifest.Name);
        foreach (var a in manifest.Assets)
        {
            var file = Path.Combine(folder, a.Path.Replace('/', Path.DirectorySeparatorChar));
            if (!File.Exists(file)) { Log.Error($"Bundle folder '{folder}': '{a.Path}' of asset '{a.Name}' is missing."); return null; }
            builder.Add(a.Name, a.Kind, a.Path, File.ReadAllBytes(file), a.Sprite);
        }
        return builder;
    }
}
