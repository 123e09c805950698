using System.CommandLine;

namespace Tessera.Service.Admin;

/// <summary>One administration command: how its arguments read, and what it does with the shop's data.</summary>
internal abstract class AdminCommand
{
    /// <summary>The command's name, description, arguments and options.</summary>
    public abstract Command Define();

    /// <summary>Carries the command out; answers one of <see cref="ExitCodes"/>.</summary>
    public abstract Task<int> RunAsync(ParseResult parse, AdminSession session, CancellationToken cancel);
}
