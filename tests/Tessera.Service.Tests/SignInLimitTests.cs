/*
 * Checks the limits on signing in at two levels. Over HTTP, fixtures with lowered limits show the
 * lock on a number, the ending of older tokens and the limit per address. Directly on SignInGuard,
 * the bound on concurrent password checks and the counting of attempts by minute are tried with
 * blocked threads and a hand-turned clock. Tests on one fixture share its accounts and counters,
 * so a locked number or a used-up limit stays for the tests that follow.
 */
using System.Net;
using System.Text.Json;
using Tessera.Service.Accounts;
using Tessera.Service.Endpoints;

namespace Tessera.Service.Tests;

/// <summary>A service whose numbers lock after three wrong passwords and whose sign-ins end the earlier ones.</summary>
public sealed class LockoutFixture : ShopFixture
{
    /// <summary>
    /// The base constructor has already made Options, and the service starts later in
    /// InitializeAsync, so limits set here take effect.
    /// </summary>
    public LockoutFixture()
    {
        Options.SignIn.FailuresPerMobile = 3;
        Options.SignIn.RevokeOlderTokens = true;
    }
}

public class SignInLockoutTests(LockoutFixture shop) : IClassFixture<LockoutFixture>
{
    private Task<JsonElement> SignIn(string mobile, string password) =>
        shop.PostAsync("/app3dv1/Auth/login", null, ("mobile", mobile), ("password", password));

    [Fact]
    public async Task Locked_number_refuses_even_the_right_password_and_other_numbers_still_sign_in()
    {
        var person = shop.Options.SingleShopDemo;
        // The third failure is still answered as a wrong password; the lock shows only from the
        // fourth attempt on.
        for (int i = 0; i < 3; i++)
            Assert.Equal(AuthEndpoints.WrongPassword, (await SignIn(person.Mobile, "wrong")).GetProperty("returnType").GetString());

        var locked = await SignIn(person.Mobile, person.Password);
        Assert.Equal(0, locked.Status());
        Assert.Equal(AuthEndpoints.LockedOut, locked.GetProperty("returnType").GetString());
        Assert.Equal(0, (await SignIn("19900000009", "any")).Status()); // an unknown number counts for itself
        Assert.Equal(1, (await SignIn(shop.Options.MultiShopDemo.Mobile, shop.Options.MultiShopDemo.Password)).Status());
    }

    [Fact]
    public async Task Sign_in_ends_the_earlier_tokens_of_the_person()
    {
        // Uses the other demo person, because the lockout test locks the single-shop number on
        // this same service.
        var person = shop.Options.MultiShopDemo;
        string[] first = await shop.SignInAsync(person);
        string[] second = await shop.SignInAsync(person);
        // An ended token is answered with status -101 inside an HTTP 200, which PostAsync
        // requires.
        foreach (var token in first) Assert.Equal(-101, (await shop.PostAsync("/app3dv1/Auth/tk", token)).Status());
        foreach (var token in second) Assert.Equal(1, (await shop.PostAsync("/app3dv1/Auth/tk", token)).Status());
    }
}

/// <summary>A service allowing three sign-ins per address and minute.</summary>
public sealed class StrictSignInFixture : ShopFixture
{
    public StrictSignInFixture() => Options.SignIn.AttemptsPerAddressPerMinute = 3;
}

public class SignInRateTests(StrictSignInFixture shop) : IClassFixture<StrictSignInFixture>
{
    [Fact]
    public async Task Address_past_its_limit_is_told_to_wait_while_other_routes_answer()
    {
        var person = shop.Options.MultiShopDemo;
        // Sign-ins that succeed count towards the limit too, and these three use it up.
        for (int i = 0; i < 3; i++) await shop.SignInAsync(person);

        // Posted directly, because PostAsync would fail on the expected 429.
        using var response = await shop.Http.PostAsync(shop.Service.BaseUrl + "/app3dv1/Auth/login", new FormUrlEncodedContent(
            [new("mobile", person.Mobile), new("password", person.Password)]));
        Assert.Equal(HttpStatusCode.TooManyRequests, response.StatusCode);
        var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(0, answer.Status());
        Assert.Equal(AuthEndpoints.TooFrequent, answer.GetProperty("returnType").GetString());
        Assert.Equal(1, (await shop.PostAsync("/app3dv1/Auth/getkj")).Status());
    }
}

public class PasswordCheckBoundTests
{
    [Fact]
    public async Task Checks_past_the_bound_are_turned_away_while_the_slots_are_taken()
    {
        string folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "tessera-shop-tests", Guid.NewGuid().ToString("N"))).FullName;
        // Using declarations are disposed in reverse order, so the folder goes only after the
        // store and guard declared below it.
        using var cleanUp = new FolderRemoval(folder);
        using var store = new Store.ShopStore(Path.Combine(folder, ShopService.DatabaseFile), new Files.PublicUrls());
        // With two slots and no waiting time, a third check is turned away at once instead of
        // queueing.
        using var guard = new SignInGuard(new SignInOptions { ConcurrentHashes = 2, HashWait = TimeSpan.Zero }, store, TimeProvider.System);
        using var release = new ManualResetEventSlim();
        using var running = new CountdownEvent(2);
        // Both checks block inside their delegate, so they run on pool threads and leave the test
        // free to go on.
        var held = Enumerable.Range(0, 2).Select(_ => Task.Run(() => guard.CheckAsync(() =>
        {
            running.Signal();
            release.Wait();
            return true;
        }, CancellationToken.None))).ToArray();
        // Passes once both delegates are running, which means both slots are taken before the
        // third check is tried.
        running.Wait();

        // Null means the check was not run; false is kept for a check that ran and failed, as the
        // last assertion shows.
        Assert.Null(await guard.CheckAsync(() => true, CancellationToken.None));
        release.Set();
        Assert.All(await Task.WhenAll(held), Assert.True);
        Assert.False(await guard.CheckAsync(() => false, CancellationToken.None));
    }
}

public class AddressWindowTests
{
    [Fact]
    public void Attempts_count_per_address_within_the_minute_and_a_new_minute_clears_the_ones_before()
    {
        string folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "tessera-shop-tests", Guid.NewGuid().ToString("N"))).FullName;
        using var cleanUp = new FolderRemoval(folder);
        string database = Path.Combine(folder, ShopService.DatabaseFile);
        using var store = new Store.ShopStore(database, new Files.PublicUrls());
        // Starts exactly on a minute, so 59 seconds later is still the same window and 60 seconds
        // later is the next.
        var clock = new ManualClock { Now = new DateTimeOffset(2026, 3, 1, 9, 30, 0, TimeSpan.Zero) };
        using var guard = new SignInGuard(new SignInOptions { AttemptsPerAddressPerMinute = 2 }, store, clock);

        // A second connection beside the store's, to see what the guard wrote in the table itself.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={database}");
        connection.Open();
        (long Rows, long Attempts, long FirstWindow) Kept()
        {
            using var rows = connection.CreateCommand();
            rows.CommandText = "SELECT COUNT(*), MAX(attempts), MIN(window_start) FROM sign_in_attempt";
            using var reader = rows.ExecuteReader();
            reader.Read();
            return (reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2));
        }

        // Two attempts are admitted, the third is counted and refused, and the fourth and fifth
        // are refused without a count, which leaves attempts at 3 and not 5.
        Assert.Equal([true, true, false, false, false], Enumerable.Range(0, 5).Select(_ => guard.AdmitsAttemptFrom("10.0.0.1")));
        Assert.True(guard.AdmitsAttemptFrom("10.0.0.2"));
        clock.Now += TimeSpan.FromSeconds(59);
        Assert.False(guard.AdmitsAttemptFrom("10.0.0.1"));
        // the refusals after the first are answered without counting them again
        Assert.Equal((2L, 3L), (Kept().Rows, Kept().Attempts));

        // The clock now stands at 9:31:00, the start of the next window.
        clock.Now += TimeSpan.FromSeconds(1);
        Assert.True(guard.AdmitsAttemptFrom("10.0.0.1"));
        // the past minute's rows are gone, the new minute's one is kept
        Assert.Equal((1L, 1L, clock.Now.ToUnixTimeMilliseconds()), Kept());
    }
}

/// <summary>Removes a test's folder when disposed, after the store in it let go of its file.</summary>
internal sealed class FolderRemoval(string folder) : IDisposable
{
    public void Dispose()
    {
        // Closed connections stay in the pool with the file open, which would stop the deletion on
        // Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}
