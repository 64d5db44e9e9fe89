namespace Orvo.Narrix.Util;

/// <summary>One file of a download list: the folder it is kept in, its address and its file name. Equal by address.</summary>
public sealed class BundleInfo : IEquatable<BundleInfo>
{
    public BundleInfo(string path, string url, string fileName)
    {
        Path = path ?? "";
        Url = url ?? "";
        FileName = fileName ?? "";
    }

    public string Path { get; }
    public string Url { get; }
    public string FileName { get; }

    public bool Equals(BundleInfo? other) => other is not null && string.Equals(Url, other.Url, StringComparison.Ordinal);
    public override bool Equals(object? obj) => Equals(obj as BundleInfo);
    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Url);
    public override string ToString() => Url + " -> " + Path + "/" + FileName;
}
