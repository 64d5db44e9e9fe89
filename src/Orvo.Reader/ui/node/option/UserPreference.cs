using Orvo.Core.Session;
using Orvo.Narrix.Util;

namespace Orvo.Narrix.UI.Node;

/// <summary>
/// The percentage shown on each option of a paid choice. Each value is drawn once with a little
/// randomness and stored, all but the last (which is the remainder of the stored ones), so a
/// reader sees the same numbers every time the choice opens.
/// </summary>
public static class UserPreference
{
    /// <summary>The draw of the percentages, per host (a test seeds its own).</summary>
    public static Random Random
    {
        get => ReadingSession.Current.Setup.Get<Draw>().Random;
        set => ReadingSession.Current.Setup.Get<Draw>().Random = value;
    }

    private sealed class Draw
    {
        public Random Random = Random.Shared;
    }

    private static int R(int a, int b) => Random.Next(a, b);

    /// <summary>
    /// The percentage of <paramref name="sortOptions"/>[<paramref name="k"/>] (ids by price, dearest
    /// first); <paramref name="assigned"/> holds the values given so far in this opening, in that order.
    /// </summary>
    public static int GetUserPreferNum(IReadOnlyList<string> sortOptions, int k, IReadOnlyList<int> assigned)
    {
        if (k < 0 || k >= sortOptions.Count) return 0;
        var prices = sortOptions.Select(OptionPrices.PriceOf).ToList();
        var maxPrice = prices.Max();
        if (maxPrice <= 0) return 0;
        var id = sortOptions[k];
        var key = LocalRecords.Keys.UserPrefer(NarrixManager.BookId, NarrixManager.ChapterId, id,
            NarrixManager.GetOperation(id)?.playing?.coin_number ?? "0", k, (int)Math.Min(int.MaxValue, maxPrice));
        var isLast = k == sortOptions.Count - 1;
        if (!isLast && LocalRecords.HasKey(key)) return LocalRecords.GetInt(key);
        var v = Compute(prices, k, assigned);
        LocalRecords.SetInt(key, v);
        return v;
    }

    private static int Compute(List<long> prices, int k, IReadOnlyList<int> assigned)
    {
        var n = prices.Count;
        var maxPrice = prices.Max();
        var paidCount = prices.Count(p => p > 0);
        var p0 = assigned.Count > 0 ? assigned[0] : 0;
        var p1 = assigned.Count > 1 ? assigned[1] : 0;
        var price = prices[k];
        if (price > 0 && price == maxPrice)
        {
            if (paidCount == 1) return 75 + R(0, n == 2 ? 20 : 10);
            if (paidCount != 2) return 0;
            if (k == 0) return 50 + R(0, 10);
            var j = prices[k - 1] > 0 ? k - 1 : k - 2;
            if (j < 0 || prices[j] <= 0) return 0;
            return R(0, 10) + (prices[j] == maxPrice ? 30 : 50);
        }
        if (price > 0)
        {
            return k switch
            {
                2 => 100 - p0 - p1,
                1 => n == 2 ? 100 - p0 : 30 + R(0, 10),
                _ => 0,
            };
        }
        if (paidCount == 1)
        {
            if (n == 2) return 100 - p0;
            return k switch
            {
                1 => (100 - p0) / 2 + R(1, 3),
                2 => 100 - p0 - p1,
                _ => 0,
            };
        }
        return 100 - p0 - p1;
    }
}
