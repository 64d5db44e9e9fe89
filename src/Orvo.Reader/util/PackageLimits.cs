namespace Orvo.Narrix.Util;

/// <summary>
/// What one chapter package may hold. A package is outside input: its headers may claim any size,
/// and a few kilobytes of zeros inflate to gigabytes. Listed for authors in docs/formats.md.
/// </summary>
public static class PackageLimits
{
    /// <summary>The largest package file (".zip" or ".orvo") that is read at all.</summary>
    public const long MaxPackageBytes = 512L << 20;

    /// <summary>The most one entry may unpack to.</summary>
    public const long MaxEntryBytes = 64L << 20;

    /// <summary>The most all entries of one package may unpack to together.</summary>
    public const long MaxTotalBytes = 1L << 30;

    public static string Size(long bytes) => bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MiB" : $"{bytes} bytes";
}
