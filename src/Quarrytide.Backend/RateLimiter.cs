namespace Quarrytide.Backend;

/// <summary>A budget of <see cref="Burst"/> attempts; one more each <see cref="Refill"/> after that.</summary>
public sealed record RateLimit(int Burst, TimeSpan Refill)
{
    /// <summary>No limit.</summary>
    public static readonly RateLimit None = new(int.MaxValue, TimeSpan.Zero);

    public bool IsNone => Burst == int.MaxValue;
}

/// <summary>The service's limits on what one address or one account may try, kept in the service's memory.</summary>
public sealed class BackendLimits
{
    /// <summary>Failed e-mail logins per e-mail address (whether or not it has an account).</summary>
    public RateLimit FailedLoginsPerAccount { get; init; } = new(10, TimeSpan.FromMinutes(1));

    /// <summary>Failed e-mail logins per client address.</summary>
    public RateLimit FailedLoginsPerAddress { get; init; } = new(30, TimeSpan.FromSeconds(10));

    /// <summary>New accounts (registrations and first device or custom-id logins) per client address.</summary>
    public RateLimit AccountsPerAddress { get; init; } = new(20, TimeSpan.FromMinutes(3));

    /// <summary>Password hashes computed at once; further logins and registrations wait their turn.</summary>
    public int ConcurrentPasswordHashes { get; init; } = Math.Max(1, Environment.ProcessorCount / 4);

    /// <summary>No per-address or per-account limits (benchmarks, where every client has one address).</summary>
    public static BackendLimits Off => new()
    {
        FailedLoginsPerAccount = RateLimit.None,
        FailedLoginsPerAddress = RateLimit.None,
        AccountsPerAddress = RateLimit.None,
        ConcurrentPasswordHashes = Environment.ProcessorCount,
    };
}

/// <summary>
/// Token buckets by key on the service's clock: each key starts with <see cref="RateLimit.Burst"/> tokens and
/// gets one back every <see cref="RateLimit.Refill"/>. Memory is bounded: at most <c>maxKeys</c> keys are kept,
/// full buckets are dropped first, and when every kept bucket is in use the least recently used half is dropped.
/// Thread-safe.
/// </summary>
internal sealed class RateLimiter(RateLimit limit, TimeProvider time, int maxKeys = 100_000)
{
    private readonly Dictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private long _uses;

    private sealed class Bucket
    {
        public double Tokens;
        public long UpdatedMs;
        public long LastUse;
    }

    /// <summary>Keys currently held.</summary>
    public int Count
    {
        get
        {
            lock (_gate) return _buckets.Count;
        }
    }

    /// <summary>Zero when <paramref name="key"/> has a token left (none is taken), else the wait for one.</summary>
    public TimeSpan RetryAfter(string key)
    {
        if (limit.IsNone) return TimeSpan.Zero;
        lock (_gate)
        {
            if (!_buckets.TryGetValue(key, out var b)) return TimeSpan.Zero;
            double tokens = Refilled(b, NowMs);
            return tokens >= 1 ? TimeSpan.Zero : limit.Refill * (1 - tokens);
        }
    }

    /// <summary>Takes one token of <paramref name="key"/>; false (and nothing taken) when none is left.</summary>
    public bool TryTake(string key)
    {
        if (limit.IsNone) return true;
        lock (_gate)
        {
            long now = NowMs;
            if (!_buckets.TryGetValue(key, out var b))
            {
                if (_buckets.Count >= maxKeys) Trim(now);
                _buckets[key] = b = new Bucket { Tokens = limit.Burst, UpdatedMs = now };
            }
            b.Tokens = Refilled(b, now);
            b.UpdatedMs = now;
            b.LastUse = ++_uses;
            if (b.Tokens < 1) return false;
            b.Tokens -= 1;
            return true;
        }
    }

    /// <summary>Gives back a token taken by <see cref="TryTake"/> (the attempt turned out not to count).</summary>
    public void Refund(string key)
    {
        if (limit.IsNone) return;
        lock (_gate)
        {
            if (_buckets.TryGetValue(key, out var b)) b.Tokens = Math.Min(limit.Burst, b.Tokens + 1);
        }
    }

    private long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds();

    private double Refilled(Bucket b, long now)
    {
        double refillMs = Math.Max(1, limit.Refill.TotalMilliseconds);
        return Math.Min(limit.Burst, b.Tokens + Math.Max(0, now - b.UpdatedMs) / refillMs);
    }

    private void Trim(long now)
    {
        foreach (var (key, b) in _buckets.ToList())
            if (Refilled(b, now) >= limit.Burst) _buckets.Remove(key);
        if (_buckets.Count < maxKeys) return;
        foreach (var (key, _) in _buckets.OrderBy(kv => kv.Value.LastUse).Take(_buckets.Count / 2 + 1).ToList())
            _buckets.Remove(key);
    }
}
