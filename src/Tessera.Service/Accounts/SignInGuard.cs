using System.Threading.RateLimiting;

namespace Tessera.Service.Accounts;

/// <summary>
/// The per-number lockout and the bound on concurrent password hashes. Failures are counted per
/// mobile number, known or not, so the answer does not tell which numbers exist.
/// </summary>
internal sealed class SignInGuard : IDisposable
{
    private readonly PartitionedRateLimiter<string>? _failures;
    private readonly SemaphoreSlim _hashes;
    private readonly TimeSpan _hashWait;

    public SignInGuard(SignInOptions options)
    {
        if (options.FailuresPerMobile > 0)
            _failures = PartitionedRateLimiter.Create<string, string>(mobile => RateLimitPartition.GetFixedWindowLimiter(mobile,
                _ => new FixedWindowRateLimiterOptions { PermitLimit = options.FailuresPerMobile, Window = options.Lockout }));
        _hashes = new SemaphoreSlim(Math.Max(1, options.ConcurrentHashes));
        _hashWait = options.HashWait;
    }

    /// <summary>Whether the number has used up its wrong passwords for now.</summary>
    public bool IsLockedOut(string mobile) => _failures?.GetStatistics(mobile)?.CurrentAvailablePermits <= 0;

    public void CountFailure(string mobile) => _failures?.AttemptAcquire(mobile).Dispose();

    /// <summary>Runs a password check when a hash slot frees up in time; null when none did.</summary>
    public async Task<bool?> CheckAsync(Func<bool> check, CancellationToken cancel)
    {
        if (!await _hashes.WaitAsync(_hashWait, cancel)) return null;
        try
        {
            return check();
        }
        finally
        {
            _hashes.Release();
        }
    }

    public void Dispose()
    {
        _failures?.Dispose();
        _hashes.Dispose();
    }
}
