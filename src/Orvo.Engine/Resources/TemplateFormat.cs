namespace Orvo.Engine.Resources;

/// <summary>
/// Format versions of templates and bundle manifests ("major.minor"). A newer minor only adds keys
/// an older reader may ignore; a newer major is refused, as is one below the minimum we still read.
/// </summary>
public static class TemplateFormat
{
    public const int CurrentMajor = 1;
    public const int CurrentMinor = 0;
    public const int MinimumMajor = 1;

    public static string Current => $"{CurrentMajor}.{CurrentMinor}";

    /// <summary>Null when a file of this version can be read, else the reason it cannot.</summary>
    public static string? Check(string? version, string what)
    {
        if (string.IsNullOrEmpty(version)) return $"{what} has no \"version\".";
        var dot = version.IndexOf('.');
        var majorText = dot < 0 ? version : version[..dot];
        if (!int.TryParse(majorText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var major))
            return $"{what} has an unreadable version '{version}'.";
        if (major > CurrentMajor) return $"{what} has format version {version}; this reader reads versions {MinimumMajor}.x to {CurrentMajor}.x.";
        if (major < MinimumMajor) return $"{what} has format version {version}, older than the oldest this reader reads ({MinimumMajor}.0).";
        return null;
    }
}
