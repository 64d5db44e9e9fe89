namespace Orvo.Narrix.Util;

/// <summary>A download that did not end with the file in place; <see cref="IsNetwork"/> when the server or the connection failed.</summary>
internal sealed class DownloadFailure(string message, bool isNetwork) : Exception(message)
{
    public bool IsNetwork { get; } = isNetwork;
}
