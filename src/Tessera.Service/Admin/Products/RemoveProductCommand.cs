/*
 * Removes products by model number from the store and reports the outcome. Define declares the
 * arguments that RunAsync reads back from the parsed line; RunAsync makes one store call for the
 * whole list and derives its messages and exit code from the models that call returns as missing.
 */
using System.CommandLine;

namespace Tessera.Service.Admin.Products;

/// <summary>"remove-product &lt;model&gt;…": takes products out of the catalogue; their pictures stay for the designs that show them.</summary>
internal sealed class RemoveProductCommand : AdminCommand
{
    private readonly Argument<string[]> _models = new("model") { Description = "the model numbers to remove", Arity = ArgumentArity.OneOrMore };

    public override Command Define() => new("remove-product", "Removes products from the catalogue by model number.") { _models };

    public override Task<int> RunAsync(ParseResult parse, AdminSession session, CancellationToken cancel)
    {
        // Trimming comes before Distinct, so "A1" and "A1 " count once, and the subtraction below
        // relies on that. Comparison is ordinal: "a1" and "A1" remain two models.
        var models = parse.GetRequiredValue(_models).Select(m => m.Trim()).Distinct(StringComparer.Ordinal).ToList();
        var missing = session.Store.RemoveProducts(models);
        foreach (var model in missing) session.Console.Error.WriteLine($"remove-product: there is no product {model}");
        int removed = models.Count - missing.Count;
        session.Console.Out.WriteLine(removed == 0 ? "Nothing removed." : $"Removed {removed} product{(removed == 1 ? "" : "s")}.");
        return Task.FromResult(ExitCodes.Of(removed, missing.Count));
    }
}
