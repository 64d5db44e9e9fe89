using System.Text.RegularExpressions;

namespace Orvo.Narrix.UI.Popup;

/// <summary>
/// What a forwarded log line may carry: addresses lose their query strings (tokens, signatures,
/// user ids ride there) and a payment answer is withheld.
/// </summary>
public static partial class LogScrub
{
    public const string Withheld = "[payment answer withheld]";

    [GeneratedRegex(@"\b([a-zA-Z][a-zA-Z0-9+.\-]*://[^\s?#""'<>]*)\?[^\s#""'<>]*", RegexOptions.CultureInvariant)]
    private static partial Regex QueryString();

    // The dress-up and option presenters log the host's payment answer after these words; an answer
    // also shows itself by its "pay" key.
    [GeneratedRegex(@"(OnPaidOperation result:|OnPayOption result:|nx_pay_option[^{]*(?=\{)|(?=\{[^{}]*""pay""\s*:))", RegexOptions.CultureInvariant)]
    private static partial Regex PaymentAnswer();

    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var payment = PaymentAnswer().Match(text);
        if (payment.Success) text = text[..(payment.Index + payment.Length)].TrimEnd() + " " + Withheld;
        return text.Contains("://", StringComparison.Ordinal) ? QueryString().Replace(text, "$1") : text;
    }
}
