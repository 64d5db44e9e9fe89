using System.Globalization;
using Orvo.Core.Session;
using Orvo.Engine;
using Orvo.Engine.Platform;
using Orvo.Engine.Graphics;

namespace Orvo.Narrix.Util;

public static partial class FileUtil
{
    /// <summary>The client of the icon download; certificates are validated as usual.</summary>
    public static HttpClient IconHttpClient
    {
        get => ReadingSession.Current.Setup.Get<IconClient>().Client;
        set => ReadingSession.Current.Setup.Get<IconClient>().Client = value;
    }

    // Per host (a test answers with its own server); one client for every host that sets none, made
    // when an icon is first fetched: making it loads the HTTP stack, which a start without an icon to
    // fetch (and every first node, through this class's first use) need not wait for.
    private static class SharedIconClient
    {
        public static readonly HttpClient Client = new();
    }

    private sealed class IconClient
    {
        private HttpClient? client;

        public HttpClient Client
        {
            get => client ?? SharedIconClient.Client;
            set => client = value;
        }
    }

    /// <summary>
    /// Downloads the book icon once into the persistent "BookNameIcon" folder as &lt;imageName&gt;.png.
    /// Only a successful answer holding a whole JPEG or PNG is kept; anything else leaves no file,
    /// so a later call tries again.
    /// </summary>
    public static async Task GetImage(string url, string imageName)
    {
        if (string.IsNullOrEmpty(imageName) || imageName != Path.GetFileName(imageName) || !EntryPaths.IsSafe(imageName))
        {
            Log.Error("GetImage: unusable icon name: " + imageName);
            return;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Error("GetImage: not an http(s) address: " + imageName);
            return;
        }
        string file;
        try
        {
            var folder = Path.Combine(PersistentDataPath, "BookNameIcon");
            Directory.CreateDirectory(folder);
            file = Path.Combine(folder, imageName + ".png");
            if (File.Exists(file)) return;
        }
        catch (Exception ex)
        {
            Log.Error("GetImage: " + ex.Message);
            return;
        }

        byte[] bytes;
        try
        {
            using var cts = new CancellationTokenSource(PackageSettings.IconDownloadTimeout);
            using var response = await IconHttpClient.GetAsync(uri, cts.Token);
            if (!response.IsSuccessStatusCode)
            {
                Log.Error("GetImage: HTTP " + (int)response.StatusCode + " " + response.ReasonPhrase);
                return;
            }
            bytes = await response.Content.ReadAsByteArrayAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            Log.Error("GetImage: the download timed out after " + PackageSettings.IconDownloadTimeout.TotalSeconds + " s");
            return;
        }
        catch (Exception ex)
        {
            Log.Error("GetImage: " + ex.Message);
            return;
        }

        Log.Info("results.Length==" + bytes.Length);
        var canSave = IsWholeJpegOrPng(bytes);
        Log.Info("isCanSave==" + (canSave ? "True" : "False"));
        if (!canSave) return;
        var texture = ImageCodec.Decode(bytes, imageName);
        if (texture is null) return;
        byte[] png;
        try { png = ImageCodec.EncodePng(texture); }
        catch (Exception ex)
        {
            Log.Error("GetImage: encoding " + file + " failed: " + ex.Message);
            return;
        }
        AtomicFile.WriteAllBytes(file, png);
    }

    /// <summary>JPEG start and end markers, or the PNG signature's start and the end of its trailer.</summary>
    internal static bool IsWholeJpegOrPng(byte[] bytes)
    {
        if (bytes.Length < 4) return false;
        var head = bytes[0].ToString(CultureInfo.InvariantCulture) + bytes[1].ToString(CultureInfo.InvariantCulture);
        var tail = bytes[^2].ToString(CultureInfo.InvariantCulture) + bytes[^1].ToString(CultureInfo.InvariantCulture);
        return (head == "255216" && tail == "255217") || (head == "13780" && tail == "96130");
    }
}
