using System.Text.Json;
using Tessera.App.Net;

namespace Tessera.App.Paving;

/// <summary>How a product looks when laid: how glossy it is, its further face pictures and whether its tiles may turn.</summary>
/// <param name="Reflect">The share of the room it mirrors, 0 matt to 1 a mirror.</param>
/// <param name="Faces">Addresses of its further faces, at most <see cref="PavingMaterial.MaxFaces"/> − 1.</param>
public sealed record ProductLook(float Reflect, IReadOnlyList<string> Faces, bool QuarterTurn);

/// <summary>
/// How the products the catalogue has shown this run look when laid, by picture address (what a
/// plan's slot keeps of its product). Main thread only.
/// </summary>
public static class ProductLooks
{
    private static readonly Dictionary<string, ProductLook> Looks = [];

    public static void Remember(Datum product)
    {
        if (string.IsNullOrEmpty(product.productFileId)) return;
        Looks[product.productFileId] = new ProductLook(Math.Clamp(product.reflect, 0, 100) / 100f,
            FacesOf(product), product.quarterTurn.ValueKind == JsonValueKind.True);
    }

    /// <summary>The look of the product with this picture; null when the catalogue has not shown it.</summary>
    public static ProductLook? Find(string? picture) => picture != null ? Looks.GetValueOrDefault(picture) : null;

    /// <summary>
    /// The share of the room a surface laid with these products mirrors (0 matt to 1 a mirror): the
    /// mean of the products it knows, 0 when it knows none.
    /// </summary>
    public static float Reflect(IEnumerable<string?> pictures)
    {
        float sum = 0;
        int known = 0;
        foreach (var picture in pictures)
            if (Find(picture) is { } look)
            {
                sum += look.Reflect;
                known++;
            }
        return known == 0 ? 0 : sum / known;
    }

    // the addresses given, in order, without blanks, repeats of the first face and what the shader cannot lay
    private static List<string> FacesOf(Datum product)
    {
        var faces = new List<string>();
        if (product.faces.ValueKind != JsonValueKind.Array) return faces;
        foreach (var face in product.faces.EnumerateArray())
        {
            if (faces.Count == PavingMaterial.MaxFaces - 1) break;
            if (face.ValueKind == JsonValueKind.String && face.GetString() is { Length: > 0 } address
                && address != product.productFileId && !faces.Contains(address))
                faces.Add(address);
        }
        return faces;
    }
}
