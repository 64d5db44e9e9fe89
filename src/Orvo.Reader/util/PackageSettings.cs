using System.Text;

namespace Orvo.Narrix.Util;

/// <summary>
/// Values shared with the packaging side. The IV is a build setting, not a secret: both sides
/// must agree on it, so it is kept here once and can be replaced for another publisher.
/// </summary>
public static class PackageSettings
{
    private const string DefaultIvBase64 = "Rk1xT2tQd2JzTmVqWWFoMQ==";

    /// <summary>The text whose UTF-8 bytes are the AES-CBC IV of ".orvo" packages (16 bytes).</summary>
    public static string Iv { get; set; } = DefaultIv;

    public static string DefaultIv => Encoding.UTF8.GetString(Convert.FromBase64String(DefaultIvBase64));

    /// <summary>Time allowed for the book icon download.</summary>
    public static TimeSpan IconDownloadTimeout { get; set; } = TimeSpan.FromSeconds(30);
}
