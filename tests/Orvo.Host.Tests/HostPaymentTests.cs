/*
 * Checks what a choice costs and what the user is asked on the way: member discounts, top-ups for
 * a short wallet, joining the membership, and how long a price table is kept. Host builds a
 * fixture with a single priced option, 201, and swaps in an endpoint that uses scripted prompts.
 * Pay then buys that option, and the tests compare the wallet, the pushes and the questions asked.
 */
using Orvo.Host.Bridge;
using Orvo.Host.State;

namespace Orvo.Host.Tests;

public class HostPaymentTests
{
    /// <summary>Answers as told and remembers what was asked.</summary>
    private sealed class Prompts(bool topUp, bool confirm = true, bool join = true) : IHostPrompts
    {
        /// <summary>
        /// Holds the questions in the order they came, which the tests compare; adverts are not
        /// noted.
        /// </summary>
        public readonly List<string> Asked = new();
        /// <summary>
        /// The tasks are already completed, so the endpoint can answer within OnRequest, as
        /// HostFixture.Call demands.
        /// </summary>
        public Task<bool> ConfirmPaymentAsync(string unit, long price, long balance) { Asked.Add($"pay {price} {unit} of {balance}"); return Task.FromResult(confirm); }
        public Task<bool> WatchAdvertAsync(string reason) => Task.FromResult(true);
        public Task<bool> OfferMembershipAsync() { Asked.Add("membership"); return Task.FromResult(join); }
        public Task<bool> OfferTopUpAsync(string unit, long price, long balance, long amount) { Asked.Add($"top up {amount} {unit} for {price} of {balance}"); return Task.FromResult(topUp); }
    }

    /// <summary>
    /// The caller must dispose the returned fixture.
    /// </summary>
    private static (HostFixture F, Prompts P) Host(string price, string unit, Prompts prompts, HostDefaults? defaults = null)
    {
        var f = new HostFixture(defaults: defaults);
        f.Packages.Texts["operation.json"] = "{\"201\": {\"playing\": {\"coin_number\": \"" + price + "\", \"action_type\": \"" + unit + "\"}}}";
        // Prompts are fixed when an endpoint is built, so a new one is needed. It starts without
        // callbacks, which are attached again below so that answers and pushes still reach the
        // fixture's lists.
        f.Endpoint = new HostEndpoint(f.Library, f.Db, prompts, f.Packages);
        f.Endpoint.SendAnswer = f.Answers.Add;
        f.Endpoint.SendPush = (m, a) => f.Pushes.Add((m, a));
        f.Endpoint.Select("b1", "c1");
        return (f, prompts);
    }

    private static bool Pay(HostFixture f) =>
        f.Call("nx_pay_option", """{"chapter_id":"c1","node_id":"n1","option_id":"201"}""").GetProperty("pay").GetBoolean();

    /// <summary>
    /// The discount is the percentage that is paid, rounded down: 7 at 85 is 5.95 and costs 5. 1 at
    /// 80 would round to 0 and is held at 1. A discount of 0 charges the full price instead of
    /// making the choice free.
    /// </summary>
    [Theory]
    [InlineData(10, 80, 8)]
    [InlineData(7, 85, 5)]  // whole units, as the reader shows it
    [InlineData(1, 80, 1)]  // never below 1
    [InlineData(10, 100, 10)]
    [InlineData(10, 0, 10)]
    public void A_member_pays_the_whole_unit_discounted_price(int price, int discount, long charged)
    {
        var (f, _) = Host(price.ToString(), "coin", new Prompts(topUp: false), new HostDefaults { Coins = 100, MemberStatus = 1, MemberDiscount = discount });
        using (f)
        {
            Assert.True(Pay(f));
            Assert.Equal(100 - charged, f.Db.Wallet().Coins);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_short_wallet_is_refused_with_a_top_up_from_the_shop(bool takeIt)
    {
        // The wallet is 7 diamonds short, so one pack of 50 is offered. If taken, 2 + 50 = 52, and
        // paying 9 leaves 43.
        var (f, p) = Host("9", "diamond", new Prompts(topUp: takeIt), new HostDefaults { Diamonds = 2 });
        using (f)
        {
            Assert.Equal(takeIt, Pay(f));
            // The top-up comes before the payment question, which then quotes the new balance.
            // Turning it down ends the payment with no further question and no change to the
            // wallet.
            Assert.Equal(takeIt ? ["top up 50 diamond for 9 of 2", "pay 9 diamond of 52"] : ["top up 50 diamond for 9 of 2"], p.Asked);
            Assert.Equal(takeIt ? 43 : 2, f.Db.Wallet().Diamonds);
            // Each change of the wallet is pushed: the top-up and the charge.
            Assert.Equal(takeIt ? ["52", "43"] : [], f.Pushes.Where(x => x.Method == "NxNativeDiamondNumber")
                .Select(x => System.Text.Json.JsonDocument.Parse(x.Arg).RootElement.GetProperty("Result").GetProperty("diamond_number").GetString()));
        }
    }

    [Fact]
    public void Joining_in_the_membership_offer_brings_status_discount_and_free_choices()
    {
        // The defaults differ from the expected 80, 3 and 3, so those values must come from
        // joining.
        var (f, _) = Host("9", "coin", new Prompts(topUp: false), new HostDefaults { MemberDiscount = 100, FreeOptionCount = 0, FreeMaterialCount = 0 });
        using (f)
        {
            var answer = f.Call("nx_member_enter");
            Assert.Equal((1, 80, 3, 3), (answer.GetProperty("member_status").GetInt32(), answer.GetProperty("member_discount").GetInt32(),
                answer.GetProperty("freeOptionCount").GetInt32(), answer.GetProperty("freeMaterialCount").GetInt32()));
            // The answer alone would not prove that anything was stored, so the saved membership
            // is compared too.
            Assert.Equal(new Membership(1, 80, 3, 3), f.Db.GetMembership());
        }
    }

    /// <summary>
    /// The shortfall is rounded up to whole packs: 50 needs one, 51 needs two, and 0 needs none.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 50)]
    [InlineData(50, 50)]
    [InlineData(51, 100)]
    public void The_shop_sells_packs_of_50(long missing, long amount) => Assert.Equal(amount, HostEndpoint.TopUpAmount(missing));

    [Fact]
    public void The_host_keeps_the_prices_of_the_chapter_being_read_only()
    {
        // A host up across many chapters kept every price table it ever read; now one at a time.
        using var f = new HostFixture();
        f.Endpoint.Select("b1", "c1");
        f.Call("nx_pay_option", """{"chapter_id":"c1","node_id":"n1","option_id":"102"}""");
        f.Call("nx_pay_option", """{"chapter_id":"c1","node_id":"n2","option_id":"103"}""");
        // Two payments in one chapter cause a single read, because the table is kept while the
        // chapter stays selected.
        Assert.Equal(["c1.zip:operation.json"], f.Packages.Reads);
        f.Endpoint.Select("b1", "c2");
        f.Call("nx_pay_option", """{"chapter_id":"c2","node_id":"n1","option_id":"102"}""");
        // Returning to c1 reads its table again, since the table for c2 has taken its place.
        f.Endpoint.Select("b1", "c1");
        f.Call("nx_pay_option", """{"chapter_id":"c1","node_id":"n3","option_id":"101"}""");
        Assert.Equal(["c1.zip:operation.json", "c2.orvo:operation.json", "c1.zip:operation.json"], f.Packages.Reads);
        // The charges went by each chapter's own table all the same.
        Assert.Equal((50L - 3 - 3, 100L - 10), f.Db.Wallet());
    }
}
