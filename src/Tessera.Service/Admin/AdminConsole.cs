namespace Tessera.Service.Admin;

/// <summary>Where a command reads its secrets from and writes its lines to.</summary>
internal sealed record AdminConsole(TextReader In, TextWriter Out, TextWriter Error, bool InputIsTerminal)
{
    public static AdminConsole Standard => new(Console.In, Console.Out, Console.Error, !Console.IsInputRedirected);

    /// <summary>One line of standard input, not echoed when typed at a terminal; null at the end of the input.</summary>
    public string? ReadSecret(string prompt)
    {
        if (!InputIsTerminal) return In.ReadLine();
        Error.Write(prompt);
        var typed = new System.Text.StringBuilder();
        while (true)
        {
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter) break;
            if (key.Key == ConsoleKey.Backspace) { if (typed.Length > 0) typed.Length--; }
            else if (!char.IsControl(key.KeyChar)) typed.Append(key.KeyChar);
        }
        Error.WriteLine();
        return typed.ToString();
    }
}

/// <summary>The exit codes every command answers.</summary>
internal static class ExitCodes
{
    /// <summary>Everything was done.</summary>
    public const int Done = 0;
    /// <summary>Some rows were refused, the rest done.</summary>
    public const int PartlyDone = 1;
    /// <summary>Nothing could be done; nothing was changed.</summary>
    public const int NothingDone = 2;

    /// <summary>The code for a run that did <paramref name="done"/> things and refused <paramref name="refused"/>.</summary>
    public static int Of(int done, int refused) => refused == 0 ? Done : done > 0 ? PartlyDone : NothingDone;
}

/// <summary>A command that cannot be carried out at all; its message is the one line the user reads.</summary>
internal sealed class AdminRefusal(string message) : Exception(message);
