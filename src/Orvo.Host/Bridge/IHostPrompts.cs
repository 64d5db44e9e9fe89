namespace Orvo.Host.Bridge;

/// <summary>
/// Where a phone host would ask its user. The window shows dialogs; headless runs answer by policy.
/// </summary>
public interface IHostPrompts
{
    /// <summary>Pay <paramref name="price"/> in <paramref name="unit"/> ("coin", "diamond") with this balance?</summary>
    Task<bool> ConfirmPaymentAsync(string unit, long price, long balance);

    /// <summary>Shows a short advert; true when it was watched to the end.</summary>
    Task<bool> WatchAdvertAsync(string reason);

    /// <summary>Offers membership; true when the reader joined.</summary>
    Task<bool> OfferMembershipAsync();

    /// <summary>
    /// The wallet holds too little for <paramref name="price"/>: the payment is refused, with an offer to
    /// buy <paramref name="amount"/> more in the shop. True when the reader bought it.
    /// </summary>
    Task<bool> OfferTopUpAsync(string unit, long price, long balance, long amount) => Task.FromResult(false);
}

/// <summary>Answers prompts by fixed policy (`--auto-pay yes|no`, `--member 0|1`).</summary>
public sealed class PolicyPrompts(bool autoPay, bool joinMembership) : IHostPrompts
{
    public Task<bool> ConfirmPaymentAsync(string unit, long price, long balance) => Task.FromResult(autoPay);
    public Task<bool> WatchAdvertAsync(string reason) => Task.FromResult(autoPay);
    public Task<bool> OfferMembershipAsync() => Task.FromResult(joinMembership);
}
