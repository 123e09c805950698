using System.CommandLine;

namespace Tessera.Service.Admin;

/// <summary>
/// The shop service's administration commands ("dotnet run --project src/Tessera.Service -- &lt;command&gt;"):
/// parsed here, run against the data folder the settings name, each answering one of <see cref="ExitCodes"/>.
/// </summary>
internal static class AdminTool
{
    /// <summary>Every command, in the order the help lists them; a new command is one more entry here.</summary>
    private static AdminCommand[] Commands() =>
    [
        new Products.ImportProductsCommand(),
        new Products.RemoveProductCommand(),
        new Rooms.ImportRoomCommand(),
        new Rooms.CheckRoomCommand(),
        new Plans.ImportPlansCommand(),
        new People.AddPersonCommand(),
        new People.AddAccountCommand(),
        new People.ResetPasswordCommand(),
        new ListCommand(),
    ];

    public static async Task<int> RunAsync(IReadOnlyList<string> args, IConfiguration configuration, AdminConsole console,
        CancellationToken cancel = default)
    {
        var root = new RootCommand("Administration of the shop service: its catalogue and its people. The settings are the " +
                                   "service's own (appsettings.json, TESSERA_ variables, --Shop:DataFolder=… and the rest).");
        foreach (var command in Commands())
        {
            var defined = command.Define();
            defined.SetAction((parse, token) => RunOneAsync(command, parse, configuration, console, token));
            root.Subcommands.Add(defined);
        }
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var error in parsed.Errors) console.Error.WriteLine(error.Message);
            console.Error.WriteLine("Nothing was done; \"--help\" lists the commands.");
            return ExitCodes.NothingDone;
        }
        return await parsed.InvokeAsync(new InvocationConfiguration
        {
            Output = console.Out,
            Error = console.Error,
            EnableDefaultExceptionHandler = false,
        }, cancel);
    }

    private static async Task<int> RunOneAsync(AdminCommand command, ParseResult parse, IConfiguration configuration,
        AdminConsole console, CancellationToken cancel)
    {
        string name = parse.CommandResult.Command.Name;
        AdminSession? session = null;
        try
        {
            session = new AdminSession(ShopSettings.Options(configuration), console);
            return await command.RunAsync(parse, session, cancel);
        }
        catch (AdminRefusal refusal)
        {
            console.Error.WriteLine($"{name}: {Sentence(refusal.Message)}. {Unchanged(session)}");
            return ExitCodes.NothingDone;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Every write is one transaction, so a failure part-way leaves the data as it was.
            console.Error.WriteLine($"{name}: failed ({e.GetType().Name}): {Sentence(e.Message)}. {Unchanged(session)}");
            return ExitCodes.NothingDone;
        }
        finally
        {
            session?.Dispose();
        }
    }

    // Files are stored before the transaction that names them; under names made of their bytes, they replace nothing.
    private static string Unchanged(AdminSession? session) => session?.StoredFiles switch
    {
        null or 0 => "Nothing was changed.",
        1 => "No record was changed; the 1 file stored meanwhile is named by its bytes and used by nothing.",
        var n => $"No record was changed; the {n} files stored meanwhile are named by their bytes and used by nothing.",
    };

    /// <summary>A message without its own closing full stop, which the line gives it: the system's messages end in one.</summary>
    private static string Sentence(string message) => message.TrimEnd() is var text && text.EndsWith('.') ? text[..^1] : text;
}
