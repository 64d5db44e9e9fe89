namespace Orvo.Narrix.Util;

/// <summary>How downloads talk to the network: the client and the time-outs.</summary>
public sealed class DownloadOptions
{
    /// <summary>Certificates are validated as usual; no automatic decompression, so byte ranges mean bytes of the file.</summary>
    private static readonly HttpClient SharedClient = new(new SocketsHttpHandler
    {
        AutomaticDecompression = System.Net.DecompressionMethods.None,
        // Redirects are followed by the transfer itself, which checks every address it is sent to.
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        // Each step carries its own time-out below; a whole download may take as long as it goes on.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    public static DownloadOptions Default { get; } = new();

    public HttpClient Client { get; init; } = SharedClient;

    /// <summary>How long the HEAD, the answer to the GET and every piece of the body may take.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromMilliseconds(2000);

    /// <summary>The bytes read and written at a time.</summary>
    public int PieceSize { get; init; } = 4096;
}
