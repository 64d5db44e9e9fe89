/*
 * Checks how FileUtil.GetImage downloads a book icon and stores it as a PNG under the persistent
 * data path. A fake message handler replaces the network and counts requests, so the tests can
 * tell a download from a stored icon being reused. IconHttpClient is static, so each test swaps it
 * in and restores the old one in a finally block.
 */
using System.Net;
using Orvo.Engine.Graphics;
using Orvo.Narrix.Util;
using SkiaSharp;

namespace Orvo.Reader.Tests.Package;

public class IconDownloadTests
{
    private sealed class FakeServer(Func<HttpResponseMessage> answer) : HttpMessageHandler
    {
        public int Requests;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Requests++;
            // The answer is built anew for each request, because a response and its content can't
            // be read again once disposed.
            return Task.FromResult(answer());
        }
    }

    private static byte[] Jpeg()
    {
        using var bmp = new SKBitmap(3, 2);
        bmp.Erase(SKColors.OrangeRed);
        using var img = SKImage.FromBitmap(bmp);
        return img.Encode(SKEncodedImageFormat.Jpeg, 90).ToArray();
    }

    private static byte[] Png() => ImageCodec.EncodePng(Texture2D.Solid(3, 2, new Orvo.Engine.Color(0, 1, 0)));

    /// <summary>
    /// The last flag says whether a file should result. The 404 row carries a valid PNG, so only
    /// the status can rule it out, and "cut off" is a real JPEG less its last 5 bytes.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, Func<byte[]>, bool> Answers => new()
    {
        { "jpeg", HttpStatusCode.OK, Jpeg, true },
        { "png", HttpStatusCode.OK, Png, true },
        { "png behind an error page", HttpStatusCode.NotFound, Png, false },
        { "neither", HttpStatusCode.OK, () => "<html>not an image</html>"u8.ToArray(), false },
        { "too short", HttpStatusCode.OK, () => [0xFF, 0xD8, 0xD9], false },
        { "cut off", HttpStatusCode.OK, () => Jpeg()[..^5], false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task Only_a_whole_JPEG_or_PNG_is_stored_as_PNG(string what, HttpStatusCode status, Func<byte[]> body, bool stored)
    {
        using var s = new PackageScratch();
        var server = new FakeServer(() => new HttpResponseMessage(status) { Content = new ByteArrayContent(body()) });
        var old = FileUtil.IconHttpClient;
        FileUtil.IconHttpClient = new HttpClient(server);
        try
        {
            // The name comes from the second argument plus .png, whatever extension the address
            // has.
            var file = Path.Combine(FileUtil.PersistentDataPath, "BookNameIcon", "book1.png");
            await FileUtil.GetImage("https://icons.example/book1.jpg", "book1");

            Assert.Equal(stored, File.Exists(file));
            // No temporary file may remain, even after a refused body. Directory.GetFiles throws
            // on a missing folder, so this also requires the icon folder to exist in every case.
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.tmp"));
            if (stored)
            {
                var icon = ImageCodec.Decode(File.ReadAllBytes(file), what);
                Assert.Equal((3, 2), (icon!.Width, icon.Height));
                // The first 8 bytes are the PNG signature, which shows that a JPEG body was
                // converted and not just saved under a .png name.
                Assert.Equal(Png()[..8], File.ReadAllBytes(file)[..8]);
                Assert.Contains(s.Lines, l => l.Message == "isCanSave==True");
            }
            await FileUtil.GetImage("https://icons.example/book1.jpg", "book1");
            // The second call finds a stored icon and sends nothing, so the count stays 1; after a
            // refused body it tries again, making 2.
            Assert.Equal(stored ? 1 : 2, server.Requests);   // stored icons are not fetched again
        }
        finally { FileUtil.IconHttpClient = old; }
    }

    [Theory]
    [InlineData("file:///etc/passwd", "book1")]
    [InlineData("https://icons.example/a.png", "../escape")]
    [InlineData("https://icons.example/a.png", "")]
    public async Task Unusable_addresses_and_names_fetch_nothing(string url, string name)
    {
        using var s = new PackageScratch();
        // The server would answer with a good PNG, so only the address or the name can be what
        // stops the download.
        var server = new FakeServer(() => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(Png()) });
        var old = FileUtil.IconHttpClient;
        FileUtil.IconHttpClient = new HttpClient(server);
        try
        {
            await FileUtil.GetImage(url, name);
            Assert.Equal(0, server.Requests);
            // The refusal must also be logged as an error and not pass silently.
            Assert.NotEmpty(s.Errors);
        }
        finally { FileUtil.IconHttpClient = old; }
    }
}
