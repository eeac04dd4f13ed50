using System.Net;
using System.Net.Sockets;

namespace Quarrytide.Backend;

// Limits on what one client address or one account may try: failed e-mail logins, new accounts, and the
// number of password hashes computed at once.
public sealed partial class EconomyService
{
    private RateLimiter _failedByAccount = null!, _failedByAddress = null!, _accountsByAddress = null!;
    private SemaphoreSlim _hashing = null!;
    private Lazy<string> _decoyHash = null!;
    private long _passwordWork;

    /// <summary>Password hashes and checks computed since the service started.</summary>
    internal long PasswordWork => Interlocked.Read(ref _passwordWork);

    private void InitLimits(BackendLimits limits)
    {
        _failedByAccount = new RateLimiter(limits.FailedLoginsPerAccount, _time);
        _failedByAddress = new RateLimiter(limits.FailedLoginsPerAddress, _time);
        _accountsByAddress = new RateLimiter(limits.AccountsPerAddress, _time);
        _hashing = new SemaphoreSlim(Math.Max(1, limits.ConcurrentPasswordHashes));
        // Checked against a password when the e-mail has no account, so both answers take as long.
        _decoyHash = new Lazy<string>(() => Passwords.Hash(Tickets.New(), _passwordIterations));
        _ = Task.Run(() => _decoyHash.Value);
    }

    /// <summary>
    /// The key that limits a client address: an IPv4 address itself, an IPv6 address by its /64 network
    /// (one subscriber usually holds a whole /64). Null when the caller is not known (direct calls).
    /// </summary>
    public static string? AddressKey(IPAddress? address)
    {
        if (address == null) return null;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        return Convert.ToHexString(bytes, 0, 8) + "::/64";
    }

    /// <summary>Takes one attempt of <paramref name="key"/> or refuses the request with the time to wait.</summary>
    private static void TakeAttempt(RateLimiter limiter, string? key, string message)
    {
        if (key == null || limiter.TryTake(key)) return;
        throw TooManyRequests(message, limiter.RetryAfter(key));
    }

    internal static BackendException TooManyRequests(string message, TimeSpan retryAfter) =>
        new(BackendError.Of(BackendErrorCode.TooManyRequests, message)
            with { RetryAfterSeconds = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)) });

    /// <summary>Runs a password hash or check when one of the limited hashing turns is free.</summary>
    private async Task<T> HashAsync<T>(Func<T> hash, CancellationToken ct)
    {
        await _hashing.WaitAsync(ct);
        try
        {
            Interlocked.Increment(ref _passwordWork);
            return hash();
        }
        finally
        {
            _hashing.Release();
        }
    }
}
