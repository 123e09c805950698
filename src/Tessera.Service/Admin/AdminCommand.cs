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

/// <summary>Why one row (or file, or plan) of an import was refused, or what about it is worth a look.</summary>
internal sealed record RowNote(string Where, string Column, string Text)
{
    public override string ToString() => $"{Where}, column {Column}: {Text}";
}
