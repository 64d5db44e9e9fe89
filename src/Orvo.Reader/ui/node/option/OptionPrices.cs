using System.Globalization;
using Orvo.Engine;
using Orvo.Narrix.Operation;

namespace Orvo.Narrix.UI.Node;

/// <summary>Prices of options as the choice presenters compare, sort and show them.</summary>
public static class OptionPrices
{
    /// <summary>The price of an option; 0 without operation, price record or a usable price.</summary>
    public static long PriceOf(string? optionId) => PriceOf(NarrixManager.GetOperation(optionId));

    public static long PriceOf(OperationInfoModel? operation) =>
        operation?.playing is { } p && !string.IsNullOrEmpty(p.coin_number) ? Math.Max(0, p.Price) : 0;

    /// <summary>Whether the price text is something other than a decimal integer (such an option is free).</summary>
    public static bool IsMalformed(OperationInfoModel? operation) =>
        operation?.playing?.coin_number is { Length: > 0 } text
        && !long.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out _);

    /// <summary>The ids by price, dearest first; equal prices keep their story order.</summary>
    public static List<string> SortByPrice(IReadOnlyList<string>? options)
    {
        if (options is null) return new List<string>();
        // OrderByDescending is stable, which keeps the story order among equal prices.
        return options.OrderByDescending(PriceOf).ToList();
    }

    /// <summary>
    /// A member's price in whole units: price × percent / 100, never below 1. A discount of 0, or of
    /// 100 or more, is no discount.
    /// </summary>
    public static long MemberPrice(long price, int percent)
    {
        if (price <= 0) return price;
        if (percent <= 0 || percent >= 100) return price;
        return Math.Max(1, price * percent / 100);
    }

    /// <summary>The controller's discount factor as the host's whole percentage.</summary>
    public static int DiscountPercent(float factor) =>
        float.IsFinite(factor) ? (int)MathF.Round(factor * 100f) : 0;

    /// <summary>Logs once per opening that a price is not a number, so an author finds it.</summary>
    internal static void WarnIfMalformed(string optionId, OperationInfoModel? operation)
    {
        if (IsMalformed(operation))
            Log.Warning($"Option {optionId}: price \"{operation!.playing!.coin_number}\" is not a whole number; the option is free.");
    }
}
