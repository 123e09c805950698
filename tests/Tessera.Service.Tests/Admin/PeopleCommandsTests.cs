/*
 * Runs the admin commands for people through RunAsync, whose first argument is the text given on
 * standard input and the rest the command line, and judges them by exit code and printed text.
 * What a command stored is then proven from outside: SignInAsync posts the mobile number and
 * password to the service behind Shop, and the answer shows the person's shop accounts with a
 * token for each. The refusal cases compare the printed list of people before and after the
 * command, so a half-done change would show.
 */
using System.Text;
using System.Text.Json;

namespace Tessera.Service.Tests.Admin;

/// <summary>add-person, add-account and reset-password, proven by signing in to the running service.</summary>
public sealed class PeopleCommandsTests : AdminTestBase
{
    /// <summary>
    /// A constant, because the InlineData rows below can take nothing else.
    /// </summary>
    private const string Mobile = "13912345678";

    /// <summary>
    /// Returns the whole answer and not just its data, since callers also check the status: 1 for a
    /// sign-in accepted, 0 for one refused.
    /// </summary>
    private async Task<JsonElement> SignInAsync(string mobile, string password) =>
        await Shop.PostAsync("/app3dv1/Auth/login", null, ("mobile", mobile), ("password", password));

    [Fact]
    public async Task A_person_added_with_a_password_on_standard_input_signs_in_to_the_shops_their_accounts_name()
    {
        // The line break ends the password and is no part of it: the sign-in below succeeds with
        // the text alone.
        var added = await RunAsync("correct horse battery\n", "add-person", "--mobile", Mobile, "--name", "李店员");
        Assert.True(added.Code == 0, added.Error);
        Assert.DoesNotContain("correct horse", added.Out);
        // A person without a shop account can still sign in, and gets an empty user_list.
        var alone = await SignInAsync(Mobile, "correct horse battery");
        Assert.Equal(1, alone.Status());
        Assert.Equal(0, alone.Data().GetProperty("user_list").GetArrayLength());

        // The ".." puts the picture beside the data folder, not in it, so the finally block has to
        // delete it.
        string logo = Path.Combine(Shop.DataFolder, "..", Guid.NewGuid().ToString("N") + ".png");
        byte[] logoBytes = TestCatalogue.Picture(64, 64);
        File.WriteAllBytes(logo, logoBytes);
        try
        {
            // Neither duties nor a second logo is given twice: this account leaves out --duties
            // and the next leaves out --logo, so the checks below show the default duties and the
            // shared logo.
            Assert.Equal(0, (await RunAsync("", "add-account", "--mobile", Mobile, "--shop", "新店 东门店", "--brand", "新店瓷砖",
                "--address", "东门路 1 号", "--logo", logo)).Code);
            var second = await RunAsync("", "add-account", "--mobile", Mobile, "--shop", "新店 东门店", "--brand", "新店瓷砖",
                "--address", "东门路 1 号", "--duties", "店长");
            Assert.Contains("now has 2 shop accounts", second.Out);
        }
        finally
        {
            File.Delete(logo);
        }

        // Signs in again because the accounts come with the sign-in answer; the earlier one was
        // given before there were any.
        var accounts = (await SignInAsync(Mobile, "correct horse battery")).Data().GetProperty("user_list").EnumerateArray().ToList();
        Assert.Equal(["导购", "店长"], accounts.Select(a => a.GetProperty("duties_name").GetString()));
        var shop = accounts[0].GetProperty("shop");
        Assert.Equal(("新店 东门店", "东门路 1 号", "李店员", "新店瓷砖"), (shop.GetProperty("name").GetString(), shop.GetProperty("address").GetString(),
            accounts[0].GetProperty("name").GetString(), accounts[0].GetProperty("brand_name").GetString()));
        Assert.Equal(logoBytes, await Shop.Http.GetByteArrayAsync(shop.GetProperty("logo").GetString()));
        // Both accounts are of the one shop, so its logo shows on both.
        Assert.Equal(shop.GetProperty("logo").GetString(), accounts[1].GetProperty("shop").GetProperty("logo").GetString());
        // The token belongs to one account, here the second, so the profile names that account's
        // shop.
        var profile = await Shop.PostAsync("/app3dv1/Auth/tk", accounts[1].GetProperty("token").GetString());
        Assert.Equal("新店 东门店", profile.Data().GetProperty("shop_name").GetString());

        // Tab-separated columns: mobile, name, number of accounts, then a shop name for each
        // account. Two accounts of one shop therefore print its name twice.
        Assert.Contains($"{Mobile}\t李店员\t2\t新店 东门店; 新店 东门店", (await RunAsync("", "list", "people")).Out);
    }

    [Fact]
    public async Task A_generated_password_is_printed_once_and_kept_only_as_its_hash()
    {
        var added = await RunAsync("", "add-person", "--mobile", Mobile, "--name", "王", "--generate-password");
        Assert.Equal(0, added.Code);
        // Single fails if the line is missing or printed twice. The password holds letters and
        // digits only, so what follows the first ": " is the whole of it.
        string password = added.OutLines.Single(l => l.StartsWith("Their password")).Split(": ")[1];
        Assert.Matches("^[a-zA-Z2-9]{16}$", password);
        Assert.Equal(1, (await SignInAsync(Mobile, password)).Status());
        foreach (var file in Directory.EnumerateFiles(Shop.DataFolder, "shop.db*"))
        {
            // The service may still hold these files open, so reading them must allow others to
            // write and delete. Latin1 turns each byte into one character, which lets a plain
            // ASCII password be found anywhere in a binary file.
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream, Encoding.Latin1);
            Assert.DoesNotContain(password, await reader.ReadToEndAsync());
        }
    }

    [Theory]
    [InlineData("secret-pass\n", "add-person", "--mobile", Mobile, "--name", "王", "--password", "secret-pass")]
    [InlineData("short\n", "add-person", "--mobile", Mobile, "--name", "王")]
    [InlineData("", "add-person", "--mobile", Mobile, "--name", "王")]
    [InlineData("secret-pass\n", "add-person", "--mobile", "138-0000", "--name", "王")]
    [InlineData("secret-pass\n", "add-person", "--mobile", "13800000001", "--name", "已有")]
    [InlineData("secret-pass\n", "add-person", "--mobile", Mobile, "--name", " ")]
    [InlineData("", "add-account", "--mobile", "13700000000", "--shop", "s", "--brand", "b", "--address", "a")]
    [InlineData("", "add-account", "--mobile", "13800000001", "--shop", "s", "--brand", "b", "--address", "a", "--logo", "/nonexistent.png")]
    [InlineData("secret-pass\n", "reset-password", "--mobile", "13700000000")]
    public async Task A_person_command_that_cannot_be_done_changes_nobody_and_exits_2(string input, params string[] args)
    {
        // Comparing the whole listing catches a person added, renamed or given an account,
        // whichever command the row runs.
        string before = (await RunAsync("", "list", "people")).Out;
        var result = await RunAsync(input, args);
        Assert.Equal(2, result.Code);
        Assert.NotEqual("", result.Error.Trim());
        Assert.Equal(before, (await RunAsync("", "list", "people")).Out);
    }

    [Fact]
    public async Task Resetting_a_password_ends_every_sign_in_of_the_person()
    {
        var demo = Shop.Options.MultiShopDemo;
        var tokens = await Shop.SignInAsync(demo);
        string otherPersons = await Shop.TokenAsync();
        // Shows that a token works before the reset; otherwise the -101 answers below could come
        // from tokens that were never good.
        Assert.Equal(1, (await Shop.PostAsync("/app3dv1/Auth/tk", tokens[2])).Status());

        var reset = await RunAsync("a new password\n", "reset-password", "--mobile", demo.Mobile);

        Assert.Equal(0, reset.Code);
        // A token that has been ended answers -101, unlike the 0 of a wrong password on the next
        // line.
        foreach (var token in tokens) Assert.Equal(-101, (await Shop.PostAsync("/app3dv1/Auth/tk", token)).Status());
        Assert.Equal(0, (await SignInAsync(demo.Mobile, demo.Password)).Status());
        Assert.Equal(3, (await SignInAsync(demo.Mobile, "a new password")).Data().GetProperty("user_list").GetArrayLength());
        // The other demo person's sign-in still holds.
        Assert.Equal(1, (await Shop.PostAsync("/app3dv1/Auth/tk", otherPersons)).Status());
    }
}
