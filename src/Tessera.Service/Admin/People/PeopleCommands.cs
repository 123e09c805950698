/*
 * Adds people who sign in, gives them shop accounts and resets their passwords. Each command
 * checks its arguments first, throwing AdminRefusal for AdminTool to print, and writes to the
 * store as its last change, so a refusal leaves the records as they were. NewPassword supplies the
 * passwords of add-person and reset-password, which pass only the hash, salt and iteration count
 * on to the store. A person must exist before add-account or reset-password can find them by
 * mobile number.
 */
using System.CommandLine;
using System.Security.Cryptography;
using Tessera.Service.Accounts;
using Tessera.Service.Store;

namespace Tessera.Service.Admin.People;

/// <summary>
/// Where a new password comes from: standard input (asked twice, unseen, at a terminal) or, with
/// --generate-password, made here and printed once. Never the command line, which the shell keeps.
/// </summary>
internal static class NewPassword
{
    public const int MinLength = 8;
    /// <summary>
    /// Sixteen draws from the 56 characters of Alphabet give about 93 bits; shortening either
    /// lowers that.
    /// </summary>
    private const int GeneratedLength = 16;
    // No letters that read alike (l, 1, I, O, 0).
    private const string Alphabet = "abcdefghijkmnpqrstuvwxyzABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    public static Option<bool> Generate() => new("--generate-password")
    {
        Description = "make a password and print it once, instead of reading one from standard input",
    };

    /// <summary>The password, and whether it was made here (and so is to be shown).</summary>
    public static (string Password, bool Generated) Get(AdminSession session, bool generate)
    {
        // Returns before the console is touched, so a generated password needs no standard input
        // and skips the length check, which its 16 characters meet anyway.
        if (generate) return (RandomNumberGenerator.GetString(Alphabet, GeneratedLength), true);
        var console = session.Console;
        // Null means redirected input that has already ended. An empty line arrives as "" and is
        // refused by the length check instead. The text is not trimmed, so spaces at either end
        // belong to the password.
        string password = console.ReadSecret("Password: ")
                          ?? throw new AdminRefusal("no password on standard input (or give --generate-password)");
        if (password.Length < MinLength) throw new AdminRefusal($"the password needs at least {MinLength} characters");
        // Only typing at a terminal is unseen and needs confirming; redirected input is read for
        // one line, so a script gives the password once.
        if (console.InputIsTerminal && console.ReadSecret("Password again: ") != password)
            throw new AdminRefusal("the two passwords differ");
        return (password, false);
    }
}

/// <summary>What the people commands share: the person a mobile number names.</summary>
internal static class People
{
    public static Option<string> Mobile(string description) => new("--mobile") { Description = description, Required = true };

    /// <summary>
    /// Trimmed because add-person stores the number trimmed; the lookup would otherwise miss a
    /// number given with spaces around it.
    /// </summary>
    public static PersonRow Find(AdminSession session, string mobile) =>
        session.Store.FindPerson(mobile.Trim()) ?? throw new AdminRefusal($"there is no person with the mobile number {mobile}");

    /// <summary>
    /// The trimmed value of an option, refused when nothing is left. A missing option reads as ""
    /// and is refused too, so callers with a default must test for null before calling. The length
    /// is measured after trimming, and tabs and line breaks inside the text count as control
    /// characters.
    /// </summary>
    public static string Text(ParseResult parse, Option<string> option, string name, int maxLength = 100)
    {
        string text = parse.GetValue(option)?.Trim() ?? "";
        if (text.Length == 0 || text.Length > maxLength || text.Any(char.IsControl))
            throw new AdminRefusal($"{name} is empty, longer than {maxLength} characters or holds control characters");
        return text;
    }
}

/// <summary>"add-person": a salesperson who may sign in, with a mobile number and a password.</summary>
internal sealed class AddPersonCommand : AdminCommand
{
    private readonly Option<string> _mobile = People.Mobile("the mobile number they sign in with");
    private readonly Option<string> _name = new("--name") { Description = "their name as the application shows it", Required = true };
    private readonly Option<string> _servicePhone = new("--service-phone") { Description = "the customer-service number the application shows them (default Shop:ServicePhone)" };
    private readonly Option<bool> _generate = NewPassword.Generate();

    public override Command Define() =>
        new("add-person", "Adds a person who signs in with a mobile number; the password comes on standard input.")
            { _mobile, _name, _servicePhone, _generate };

    public override Task<int> RunAsync(ParseResult parse, AdminSession session, CancellationToken cancel)
    {
        string mobile = parse.GetRequiredValue(_mobile).Trim();
        // IsAsciiDigit keeps out digits of other scripts as well as "+", spaces and dashes:
        // "+4412345" is refused, "4412345" passes.
        if (mobile.Length is < 5 or > 20 || !mobile.All(char.IsAsciiDigit)) throw new AdminRefusal($"\"{mobile}\" is not a mobile number (5 to 20 digits)");
        string name = People.Text(parse, _name, "the name");
        string servicePhone = parse.GetValue(_servicePhone)?.Trim() ?? session.Options.ServicePhone;
        // Looked up before the password is asked for, so nobody types one twice only to learn that
        // the number is taken.
        if (session.Store.FindPerson(mobile) is not null) throw new AdminRefusal($"there is already a person with the mobile number {mobile}");

        var (password, generated) = NewPassword.Get(session, parse.GetValue(_generate));
        var (hash, salt) = Passwords.Hash(password);
        // The iteration count goes in beside the hash and salt because Passwords.Verify must
        // derive with the same count; a later change of the constant must not be applied to hashes
        // made with this one.
        session.Store.AddPerson(new NewPerson(name, mobile, hash, salt, Passwords.Iterations, servicePhone, []));
        var output = session.Console.Out;
        output.WriteLine($"Added {name} ({mobile}). Give them a shop account with add-account --mobile {mobile}.");
        // Only a generated password is printed, since its user has not seen it. The store receives
        // just its hash, so it cannot be shown again later.
        if (generated) output.WriteLine($"Their password, shown this once: {password}");
        return Task.FromResult(ExitCodes.Done);
    }
}

/// <summary>"add-account": one more shop account of a person, the shop's name, brand, address and logo with it.</summary>
internal sealed class AddAccountCommand : AdminCommand
{
    private readonly Option<string> _mobile = People.Mobile("the mobile number of the person");
    private readonly Option<string> _shop = new("--shop") { Description = "the shop's name", Required = true };
    private readonly Option<string> _brand = new("--brand") { Description = "the brand the shop sells", Required = true };
    private readonly Option<string> _address = new("--address") { Description = "the shop's address", Required = true };
    private readonly Option<string> _logo = new("--logo") { Description = "the shop's logo picture (JPEG, PNG or WebP)" };
    private readonly Option<string> _head = new("--head") { Description = "the person's picture on this account" };
    private readonly Option<string> _duties = new("--duties") { Description = "their role in the shop (default 导购)" };
    private readonly Option<string> _name = new("--name") { Description = "the account's name (default the person's name)" };

    public override Command Define() =>
        new("add-account", "Gives a person an account of a shop: after signing in they choose among their shops.")
            { _mobile, _shop, _brand, _address, _logo, _head, _duties, _name };

    public override async Task<int> RunAsync(ParseResult parse, AdminSession session, CancellationToken cancel)
    {
        var person = People.Find(session, parse.GetRequiredValue(_mobile));
        // The texts are checked before any picture is stored, because a stored file stays behind
        // when the command is refused afterwards.
        string shop = People.Text(parse, _shop, "the shop's name"), brand = People.Text(parse, _brand, "the brand"),
            address = People.Text(parse, _address, "the address", 200);
        // The default stands in only for an option that was not given; one given blank reaches
        // People.Text and is refused. The account's name below works the same way.
        string duties = parse.GetValue(_duties) is null ? "导购" : People.Text(parse, _duties, "the role");
        string name = parse.GetValue(_name) is null ? person.Username : People.Text(parse, _name, "the account's name");
        // If the logo is stored and the head picture is then refused, no account is added and the
        // logo file remains; AdminTool counts it in its closing message.
        string logo = await PictureAsync(parse.GetValue(_logo), "--logo");
        string head = await PictureAsync(parse.GetValue(_head), "--head");
        session.Store.AddAccount(person.Id, new NewAccount(name, head, duties, brand, shop, logo, address));
        // Counted after the insert, so the new account is included: a first one reads "1 shop
        // account", a second "2 shop accounts".
        int accounts = session.Store.AccountsOf(person.Id).Count;
        session.Console.Out.WriteLine($"{person.Username} ({person.Mobile}) now has {accounts} shop account{(accounts == 1 ? "" : "s")}; " +
                                      $"the newest is {shop}, {address}.");
        return ExitCodes.Done;

        // Checks and stores one picture and returns its key for the account record, or "" when the
        // option was not given. The option's name is passed along so that a refusal says which of
        // the two pictures it concerns.
        async Task<string> PictureAsync(string? path, string option)
        {
            if (path is null) return "";
            // A relative path is resolved against the current directory, and the picture may lie
            // anywhere, unlike those checked against a list's folder.
            var (picture, refusal) = CataloguePictures.Check(Path.GetFullPath(path), session.MaxPicturePixels);
            if (picture is null) throw new AdminRefusal($"{option}: {refusal}");
            // The extension comes from the format found in the bytes, so a PNG named "logo.jpg" is
            // stored as ".png". The same picture given for logo and head has one key and is stored
            // once.
            return await session.PutCatalogueFileAsync("people", picture.Bytes, picture.Extension, cancel);
        }
    }
}

/// <summary>"reset-password": a new password for a person, which ends every sign-in they had.</summary>
internal sealed class ResetPasswordCommand : AdminCommand
{
    private readonly Option<string> _mobile = People.Mobile("the mobile number of the person");
    private readonly Option<bool> _generate = NewPassword.Generate();

    public override Command Define() =>
        new("reset-password", "Gives a person a new password from standard input and signs them out everywhere.") { _mobile, _generate };

    public override Task<int> RunAsync(ParseResult parse, AdminSession session, CancellationToken cancel)
    {
        // An unknown number is refused here, before a password is read or made.
        var person = People.Find(session, parse.GetRequiredValue(_mobile));
        var (password, generated) = NewPassword.Get(session, parse.GetValue(_generate));
        // Hash draws a new salt on each call, so the stored hash changes even if the same password
        // is given again.
        var (hash, salt) = Passwords.Hash(password);
        session.Store.ResetPassword(person.Id, hash, salt, Passwords.Iterations);
        var output = session.Console.Out;
        output.WriteLine($"New password set for {person.Username} ({person.Mobile}); every sign-in they had has ended.");
        if (generated) output.WriteLine($"Their password, shown this once: {password}");
        return Task.FromResult(ExitCodes.Done);
    }
}
