using System.Text.RegularExpressions;

namespace Tessera;

/// <summary>
/// The command line: an optional launch link first ("qmv3d://?op=login&amp;token=…", as the desktop
/// entry passes it), then setting switches. The link holds "=" and must not reach the switch parser.
/// </summary>
public sealed partial record LaunchArguments(string? Link, string[] Switches)
{
    public static LaunchArguments Parse(string[] args) =>
        args.Length > 0 && LinkPattern().IsMatch(args[0])
            ? new LaunchArguments(args[0], args[1..])
            : new LaunchArguments(null, args);

    // a scheme followed by "://"; a switch such as "Service:BaseUrl=http://…" has no "//" after its first ':'
    [GeneratedRegex("^[A-Za-z][A-Za-z0-9+.-]*://")]
    private static partial Regex LinkPattern();
}
