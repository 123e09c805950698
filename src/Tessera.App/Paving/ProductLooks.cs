using Tessera.App.Net;

namespace Tessera.App.Paving;

/// <summary>
/// How the products the catalogue has shown this run look when laid, by picture address (what a
/// plan's slot keeps of its product): how glossy they are. Main thread only.
/// </summary>
public static class ProductLooks
{
    private static readonly Dictionary<string, float> Reflects = [];

    public static void Remember(Datum product)
    {
        if (string.IsNullOrEmpty(product.productFileId)) return;
        Reflects[product.productFileId] = Math.Clamp(product.reflect, 0, 100) / 100f;
    }

    /// <summary>
    /// The share of the room a surface laid with these products mirrors (0 matt to 1 a mirror): the
    /// mean of the products it knows, 0 when it knows none.
    /// </summary>
    public static float Reflect(IEnumerable<string?> pictures)
    {
        float sum = 0;
        int known = 0;
        foreach (var picture in pictures)
            if (picture != null && Reflects.TryGetValue(picture, out var r))
            {
                sum += r;
                known++;
            }
        return known == 0 ? 0 : sum / known;
    }
}
