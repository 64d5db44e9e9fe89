namespace Orvo.Narrix.Contracts;

/// <summary>
/// Shows how far the chapter's downloads have come (the loading curtain, while a chapter waits for its
/// scenes). Found by role like the other stage parts; when absent, downloads go on unseen.
/// </summary>
public interface IDownloadProgressView
{
    /// <summary>The share of the current download list that is in place, 0 to 1 (called on the main thread as it grows).</summary>
    void SetDownloadProgress(float fraction);

    /// <summary>The list has ended, every file in place or failed.</summary>
    void DownloadsEnded();
}
