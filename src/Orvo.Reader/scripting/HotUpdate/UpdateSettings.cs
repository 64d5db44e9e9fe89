using Orvo.Core.Session;

namespace Orvo.Scripting;

/// <summary>The hot update's settings and state of one host (each host of a process has its own).</summary>
public sealed class UpdateSettings
{
    public static UpdateSettings Current => ReadingSession.Current.Setup.Get<UpdateSettings>();

    /// <summary>The update server's base address; "" keeps the update check off.</summary>
    public string WebUrl { get; set; } = "";

    /// <summary>The version the last update check built from the local manifests.</summary>
    public string Version { get; set; } = "";

    /// <summary>How long one manifest may take to arrive before the check gives up and the reader starts as it is.</summary>
    public TimeSpan ManifestTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How long the download worker waits for an answer or for the next piece of a body.</summary>
    public TimeSpan DownloadTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The content shipped with the application; null: the program folder's "StreamingAssets/".</summary>
    public string? ShippedContent { get; set; }

    /// <summary>A trailing "/" so that part names append; blanks are "" (off).</summary>
    public static string NormalUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return "";
        url = url.Trim();
        return url.EndsWith('/') ? url : url + "/";
    }
}
