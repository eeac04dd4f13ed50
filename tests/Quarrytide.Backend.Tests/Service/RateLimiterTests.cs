/*
 * Tests RateLimiter directly with a manual clock, so waits are exact and take no real time. One
 * test follows a key through its burst, refill and refund; the other floods the limiter with keys
 * to check that its memory stays bounded without forgetting a key that is in use.
 */
namespace Quarrytide.Backend.Tests;

public sealed class RateLimiterTests
{
    [Fact]
    public void A_key_gets_its_burst_then_one_more_per_refill_and_keys_are_independent()
    {
        var clock = new ManualClock();
        var limiter = new RateLimiter(new RateLimit(3, TimeSpan.FromSeconds(10)), clock);

        Assert.Equal([true, true, true, false], Enumerable.Range(0, 4).Select(_ => limiter.TryTake("a")));
        Assert.True(limiter.TryTake("b"));
        Assert.Equal(TimeSpan.FromSeconds(10), limiter.RetryAfter("a"));

        // Nine of the ten seconds give back nothing; the tenth gives back exactly one take.
        clock.Advance(TimeSpan.FromSeconds(9));
        Assert.False(limiter.TryTake("a"));
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(limiter.TryTake("a"));
        Assert.False(limiter.TryTake("a"));
        limiter.Refund("a");
        Assert.True(limiter.TryTake("a"));

        // An hour holds 360 refill periods, yet unused takes build up only to the burst of 3.
        clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(3, Enumerable.Range(0, 5).Count(_ => limiter.TryTake("a")));
    }

    [Fact]
    public void Many_keys_never_hold_more_than_the_bound_and_a_busy_key_stays_limited()
    {
        var clock = new ManualClock();
        var limiter = new RateLimiter(new RateLimit(2, TimeSpan.FromMinutes(1)), clock, maxKeys: 100);
        limiter.TryTake("target");
        limiter.TryTake("target");

        // A thousand keys against a bound of 100 force the limiter to drop some. Were the target
        // dropped, it would return with a fresh burst and be allowed; its refused tries are what
        // keep it busy. The clock stands still, so no refill can explain a success.
        for (int i = 0; i < 1000; i++)
        {
            limiter.TryTake("k" + i);
            Assert.False(limiter.TryTake("target"));
        }

        Assert.InRange(limiter.Count, 1, 100);
    }
}
