namespace Orvo.Engine.Resources;

/// <summary>One asset of a bundle manifest: its name, kind, path inside the zip, and for sprites their settings.</summary>
public sealed record BundleAssetEntry(string Name, BundleAssetKind Kind, string Path, SpriteSettings Sprite = default);
