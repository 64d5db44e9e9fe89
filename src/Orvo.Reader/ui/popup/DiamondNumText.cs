namespace Orvo.Narrix.UI.Popup;

/// <summary>A diamond balance as the reader shows it: 1.5k, 2.5m, 3.1b (cut, not rounded); up to 1000 the plain number.</summary>
public static class DiamondNumText
{
    public static string GetDiamondNumStr(long num)
    {
        if (num > 1_000_000_000) return Cut(num, 1_000_000_000) + "b";
        if (num > 1_000_000) return Cut(num, 1_000_000) + "m";
        if (num > 1_000) return Cut(num, 1_000) + "k";
        return num.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string Cut(long num, long unit) =>
        (num / unit).ToString(System.Globalization.CultureInfo.InvariantCulture) + "." + (num % unit * 10 / unit).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
