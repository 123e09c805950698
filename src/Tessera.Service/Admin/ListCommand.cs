/*
 * Prints one kind of shop record as tab-separated text. The argument's parser turns the word into
 * a ShopStore.Listed value first, so a wrong word is a parse error and AdminTool stops before a
 * session is opened.
 */
using System.CommandLine;
using Tessera.Service.Store;

namespace Tessera.Service.Admin;

/// <summary>"list products|rooms|people|designs": one tab-separated line a record, after a header line.</summary>
internal sealed class ListCommand : AdminCommand
{
    private readonly Argument<ShopStore.Listed> _what = new("what")
    {
        Description = "products, rooms, people or designs",
        HelpName = "products|rooms|people|designs",
        CustomParser = result =>
        {
            string text = result.Tokens.Single().Value;
            // Enum.TryParse also accepts numbers, so "0" could name a kind by its position: the
            // digit test refuses that, and IsDefined refuses values with no member. Empty text
            // fails the parse, so text[0] is not reached.
            if (Enum.TryParse<ShopStore.Listed>(text, ignoreCase: true, out var what) && Enum.IsDefined(what)
                && !char.IsDigit(text[0]))
                return what;
            result.AddError($"cannot list \"{text}\": give products, rooms, people or designs");
            return default;
        },
    };

    public override Command Define() => new("list", "Lists the products, rooms, people or saved designs of the shop.") { _what };

    public override Task<int> RunAsync(ParseResult parse, AdminSession session, CancellationToken cancel)
    {
        var listing = session.Store.List(parse.GetRequiredValue(_what));
        var output = session.Console.Out;
        output.WriteLine(string.Join('\t', listing.Header));
        // A tab or line feed inside a cell would shift the columns or split the record.
        foreach (var row in listing.Rows)
            output.WriteLine(string.Join('\t', row.Select(cell => cell.Replace('\t', ' ').Replace('\n', ' '))));
        return Task.FromResult(ExitCodes.Done);
    }
}
