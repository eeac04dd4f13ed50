/*
 * Checks that a request repeated with the same idempotency key takes effect once and gets the
 * first answer again, whether the repeats come in turn, in parallel or from the client's own
 * retry. Each test compares the repeated answers and then reads the inventory or balance, since an
 * answer could look right while the work was done twice. LoseFirstAnswer provides the retry case
 * by discarding a response that the service has already produced.
 */
using Quarrytide.Backend.Client;
using static Quarrytide.Backend.Tests.ResultAssert;

namespace Quarrytide.Backend.Tests;

public sealed class IdempotencyTests
{
    /// <summary>Passes requests to the service and loses the first answer on the way back, as a dropped connection would.</summary>
    private sealed class LoseFirstAnswer() : DelegatingHandler(new HttpClientHandler())
    {
        /// <summary>
        /// Counts answers received from the service, not attempts begun, as it is raised only after
        /// the inner send returns. It is a field because Interlocked needs a reference to it.
        /// </summary>
        public int Sent;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // The request must reach the service and be answered before the failure is raised.
            // Throwing earlier would leave nothing bought, and the retry would then prove nothing
            // about double charging.
            var response = await base.SendAsync(request, ct);
            // Increment returns the new value, so the first answer gives 1 and falls through to
            // the exception, while later ones are passed on.
            if (Interlocked.Increment(ref Sent) > 1) return response;
            response.Dispose();
            throw new HttpRequestException("The connection was closed before the answer arrived.");
        }
    }

    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task A_purchase_sent_again_with_its_key_buys_once_and_answers_the_same(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        var c = await b.NewPlayerAsync();

        var first = Ok(await c.PurchaseItemAsync("Crate", 100, "GM", "Others", "buy-1"));
        var again = Ok(await c.PurchaseItemAsync("Crate", 100, "GM", "Others", "buy-1"));
        var other = Ok(await c.PurchaseItemAsync("Crate", 100, "GM", "Others", "buy-2"));

        Assert.Equal(first.Items, again.Items);
        // The new key must give new item instances, which rules out a service that simply repeats
        // its last answer for equal purchases.
        Assert.NotEqual(first.Items, other.Items);
        var inv = Ok(await c.GetInventoryAsync());
        // Two keys mean two Crates and 1000 - 200 = 800 GM; had the repeat run again, there would
        // be three Crates and 700 GM.
        Assert.Equal((2, 800), (inv.Items.Count, inv.VirtualCurrency["GM"]));
        // A known key with different parameters is refused, not answered with the stored Crate and
        // not carried out as a new purchase.
        var misuse = Fails(BackendErrorCode.InvalidParams, await c.PurchaseItemAsync("Sword", 300, "GM", "Weapons", "buy-1"));
        Assert.True(misuse.DetailsMention("IdempotencyKey"));
        // Keys belong to one account.
        Assert.Single(Ok(await (await b.NewPlayerAsync()).PurchaseItemAsync("Crate", 100, "GM", "Others", "buy-1")).Items);
    }

    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task Parallel_tries_with_one_key_run_once(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        var c = await b.NewPlayerAsync();

        // The player could afford ten Crates, so lack of funds cannot hide a purchase that ran
        // more than once.
        var results = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => c.PurchaseItemAsync("Crate", 100, "GM", "Others", "once")));
        var adds = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => c.AddVirtualCurrencyAsync("GM", 300, "grant")));

        Assert.Single(results.Select(r => Ok(r).Items.Single().InstanceId).Distinct());
        // 1000 - 100 for the one Crate + 300 for the one grant = 1200, and all twenty answers must
        // report that same balance.
        Assert.All(adds, r => Assert.Equal(1200, Ok(r).Balance));
        Assert.Equal(1200, Ok(await c.AddVirtualCurrencyAsync("GM", 0)).Balance);
    }

    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task Grants_sent_again_with_their_key_pay_once(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        var c = await b.NewPlayerAsync();

        Ok(await c.AddVirtualCurrencyAsync("GM", 500, "timer-1"));
        Ok(await c.AddVirtualCurrencyAsync("GM", 500, "timer-1"));
        var coupon = Ok(await c.RedeemCouponAsync("WELCOME", "Car", "coupon-1"));
        // Without its key a second redemption would be refused as already redeemed, so a matching
        // answer shows that the key is looked up before the coupon rules apply.
        SameAnswer(coupon, Ok(await c.RedeemCouponAsync("WELCOME", "Car", "coupon-1")));
        Ok(await c.PurchaseItemAsync("Box", 0, "FM", "Car", "box-1"));
        var opened = Ok(await c.UnlockContainerAsync("Box", "Car", "open-1"));
        // The first opening uses up the Box, so an unkeyed repeat would find no container to open.
        SameAnswer(opened, Ok(await c.UnlockContainerAsync("Box", "Car", "open-1")));
        Ok(await c.SubtractVirtualCurrencyAsync("GM", 10, "take-1"));
        Ok(await c.SubtractVirtualCurrencyAsync("GM", 10, "take-1"));

        var inv = Ok(await c.GetInventoryAsync());
        // Distinct drops repeats, so this proves only that no other item id is left, the opened
        // Box included. The expected balance below comes to 4640 GM, with each of the keyed steps
        // counted once.
        Assert.Equal(["Shield"], inv.Items.Select(i => i.ItemId).Distinct());
        // The box's Shield is owned already (from the coupon), so it pays the duplicate 3000 once.
        Assert.Equal(1000 + 500 + 100 + 50 + 3000 - 10, inv.VirtualCurrency["GM"]);
    }

    [SkippableTheory, MemberData(nameof(Databases.Both), MemberType = typeof(Databases))]
    public async Task A_purchase_whose_answer_is_lost_is_retried_by_the_client_and_charged_once(string db)
    {
        await using var b = await TestBackend.StartAsync(db);
        var player = await b.NewPlayerAsync();
        var handler = new LoseFirstAnswer();
        using var c = new BackendClient(new HttpClient(handler) { BaseAddress = new Uri(b.Url + "/") }, ownsHttp: true);
        // Borrowing the player's ticket makes the purchase the first request through the handler;
        // a login here would lose its own answer instead.
        c.SessionTicket = player.SessionTicket;

        // The key is made once, before the call, so the first try and the client's retry carry the
        // same one.
        var bought = Ok(await c.PurchaseItemAsync("Crate", 100, "GM", "Others", BackendClient.NewIdempotencyKey()));

        // Two answers show that a retry really happened; with one, the balance check below would
        // pass without testing anything.
        Assert.Equal(2, handler.Sent);
        var inv = Ok(await player.GetInventoryAsync());
        Assert.Equal(bought.Items, inv.Items);
        Assert.Equal(900, inv.VirtualCurrency["GM"]);
    }
}
