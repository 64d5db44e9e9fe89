using System.Globalization;

namespace Orvo.Narrix.Operation;

/// <summary>Carried from the file; nothing reads it.</summary>
public sealed class BeforePlay
{
    public string? action_type;
}

/// <summary>Carried from the file; nothing reads it.</summary>
public sealed class AfterPlay
{
    public string? action_type;
}

/// <summary>The price of an operation and whether it was bought.</summary>
public sealed class Playing
{
    /// <summary>Decimal text of the price.</summary>
    public string? coin_number;
    /// <summary>"coin", "advertisement" or "diamond".</summary>
    public string? action_type;
    public bool Paid { get; set; }
    public bool VipFreePaid { get; set; }

    public OperationType ActionType => action_type switch
    {
        "coin" => OperationType.Coin,
        "advertisement" => OperationType.Ad,
        "diamond" => OperationType.Diamond,
        _ => OperationType.None,
    };

    /// <summary>The price; 0 when the text is empty or not a decimal integer.</summary>
    public long Price =>
        long.TryParse(coin_number, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out var p) ? p : 0;
}
