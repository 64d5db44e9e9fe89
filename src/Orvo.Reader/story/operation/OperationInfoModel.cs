namespace Orvo.Narrix.Operation;

/// <summary>The payment of one option or dress-up item.</summary>
public sealed class OperationInfoModel
{
    public BeforePlay? before_play;
    public Playing? playing;
    public AfterPlay? after_play;

    public bool Paid => playing?.Paid ?? false;
    public bool VipFreePaid => playing?.VipFreePaid ?? false;

    /// <summary>
    /// Whether an operation costs nothing: none at all, no price record, no unit, no price, or a
    /// price of 0 or less.
    /// </summary>
    public static bool IsFree(OperationInfoModel? operation) =>
        operation?.playing is not { } p
        || string.IsNullOrEmpty(p.action_type)
        || string.IsNullOrEmpty(p.coin_number)
        || p.Price <= 0;
}
