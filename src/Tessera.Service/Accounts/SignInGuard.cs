using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Tessera.Service.Store;

namespace Tessera.Service.Accounts;

/// <summary>
/// The per-address limit on attempts, the per-number lockout and the bound on concurrent password
/// hashes. Failures are counted per mobile number, known or not, so the answer does not tell which
/// numbers exist. Attempts and failures are kept in the store, so every instance of the service
/// sharing its database counts the same ones.
/// </summary>
internal sealed class SignInGuard : IDisposable
{
    private static readonly TimeSpan AttemptWindow = TimeSpan.FromMinutes(1);
    // The addresses refused in the latest window this instance refused one in.
    private readonly ConcurrentDictionary<string, long> _refused = new();
    private long _refusedWindow;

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

    /// <summary>
    /// Counts a sign-in attempt from a client address; whether the address is still within its
    /// attempts of the minute (windows begin on the clock's whole minutes).
    /// </summary>
    public bool AdmitsAttemptFrom(string address)
    {
        if (_options.AttemptsPerAddressPerMinute <= 0) return true;
        long now = _clock.GetUtcNow().ToUnixTimeMilliseconds(), length = (long)AttemptWindow.TotalMilliseconds, window = now - now % length;
        // A window's count only grows: an address refused in it is refused again without another write.
        if (_refused.TryGetValue(address, out long refusedIn) && refusedIn == window) return false;
        if (_store.CountSignInAttempt(Key(address), DateTimeOffset.FromUnixTimeMilliseconds(window)) <= _options.AttemptsPerAddressPerMinute)
            return true;
        if (Interlocked.Exchange(ref _refusedWindow, window) != window) _refused.Clear();
        _refused[address] = window;
        return false;
    }

    /// <summary>Whether the number has used up its wrong passwords for now: as many as allowed within the last lockout span.</summary>
    public bool IsLockedOut(string mobile) =>
        _options.FailuresPerMobile > 0
        && _store.SignInFailures(Key(mobile), _clock.GetUtcNow() - _options.Lockout) >= _options.FailuresPerMobile;

    public void CountFailure(string mobile)
    {
        if (_options.FailuresPerMobile <= 0) return;
        var now = _clock.GetUtcNow();
        _store.AddSignInFailure(Key(mobile), now, now - _options.Lockout);
    }

    // Numbers and addresses are kept as their hashes: whatever was sent takes the same room and is not kept as sent.
    private static byte[] Key(string text) => SHA256.HashData(Encoding.UTF8.GetBytes(text));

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
