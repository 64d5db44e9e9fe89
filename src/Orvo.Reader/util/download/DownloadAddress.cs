namespace Orvo.Narrix.Util;

/// <summary>
/// Which download addresses are fetched, and the checksum an address names. Addresses come from chapter
/// data, so they must be absolute http(s); plain HTTP is taken only on this machine (authors' servers, tests),
/// where nobody in between can change the bytes.
/// </summary>
public static class DownloadAddress
{
    public static Uri? Check(string? url, out string why)
    {
        why = "";
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            why = "not an absolute address: " + url;
            return null;
        }
        if (uri.Scheme == Uri.UriSchemeHttps) return uri;
        if (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback) return uri;
        why = uri.Scheme == Uri.UriSchemeHttp
            ? "plain http is accepted only on this machine (loopback): " + url
            : "not an http(s) address: " + url;
        return null;
    }

    /// <summary>The address's file name without extension; what the downloaded file's MD5 must be.</summary>
    public static string NamedMd5(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        var end = url.IndexOfAny(['?', '#']);
        var path = end >= 0 ? url[..end] : url;
        var name = path[(path.LastIndexOfAny(['/', '\\']) + 1)..];
        var dot = name.LastIndexOf('.');
        return dot >= 0 ? name[..dot] : name;
    }

    /// <summary>32 hexadecimal digits, in lower case; "" when the text is no MD5.</summary>
    public static string AsMd5(string? text)
    {
        if (text is not { Length: 32 } || !text.All(Uri.IsHexDigit)) return "";
        return text.ToLowerInvariant();
    }
}
