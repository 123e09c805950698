using System.Security.Cryptography;
using System.Text;
using Tessera.Service.Store;

namespace Tessera.Service.Accounts;

/// <summary>
/// The per-number lockout and the bound on concurrent password hashes. Failures are counted per
/// mobile number, known or not, so the answer does not tell which numbers exist; they are kept in
/// the store, so every instance of the service sharing its database counts the same failures.
/// </summary>
internal sealed class SignInGuard : IDisposable
{
    private readonly SignInOptions _options;
    private readonly ShopStore _store;
    private readonly TimeProvider _clock;
    private readonly SemaphoreSlim _hashes;
    private readonly TimeSpan _hashWait;

    public SignInGuard(SignInOptions options, ShopStore store, TimeProvider clock)
    {
        _options = options;
        _store = store;
        _clock = clock;
        _hashes = new SemaphoreSlim(Math.Max(1, options.ConcurrentHashes));
        _hashWait = options.HashWait;
    }

    /// <summary>Whether the number has used up its wrong passwords for now: as many as allowed within the last lockout span.</summary>
    public bool IsLockedOut(string mobile) =>
        _options.FailuresPerMobile > 0
        && _store.SignInFailures(MobileKey(mobile), _clock.GetUtcNow() - _options.Lockout) >= _options.FailuresPerMobile;

    public void CountFailure(string mobile)
    {
        if (_options.FailuresPerMobile <= 0) return;
        var now = _clock.GetUtcNow();
        _store.AddSignInFailure(MobileKey(mobile), now, now - _options.Lockout);
    }

    // Numbers are kept as their hashes: whatever was typed takes the same room and is not kept as typed.
    private static byte[] MobileKey(string mobile) => SHA256.HashData(Encoding.UTF8.GetBytes(mobile));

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

    public void Dispose() => _hashes.Dispose();
}
