using System.Globalization;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.App.Tools.Quantities;
using Tessera.Engine.Logging;
using Tessera.Engine.Net;

namespace Tessera.App.App.Session;

/// <summary>
/// What the catalogue lists of its products, remembered in one place: how each looks when laid
/// (<see cref="ProductLooks"/>, kept in the data folder) and what the order needs of it
/// (<see cref="ProductFactsBook"/>, this run only, as prices change). A restore asks the catalogue
/// after the products of its plans this run does not know both of. Main thread only.
/// </summary>
public static class ListedProducts
{
    /// <summary>A page the catalogue listed: its products' looks and order facts.</summary>
    public static void Remember(IReadOnlyCollection<Datum> products)
    {
        ProductLooks.Remember(products);
        foreach (var product in products) ProductFactsBook.Remember(product);
    }

    private static bool Known(string picture) => ProductLooks.Find(picture) is not null && ProductFactsBook.Find(picture) is not null;

    /// <summary>
    /// Asks the catalogue for the products these plans lay whose look or order facts this run does
    /// not know (a design reopened in a later run, or restored on another machine or a new data
    /// folder): the list of each slot's size, page by page, until every picture sought was listed or
    /// the size has no more pages. What the pages list is remembered as a listed page is; a product
    /// still not found, or a request that fails, leaves its tiles plain and its order line unnamed.
    /// </summary>
    public static Task LearnUnknown(IEnumerable<CutPave> plans)
    {
        var sought = new Dictionary<string, HashSet<string>>();
        foreach (var plan in plans)
            for (int i = 0; i < Math.Max(plan.pavesColorCount, 0); i++)
            {
                int w = PlanApplication.SlotSize(plan.materialWidth, i), h = PlanApplication.SlotSize(plan.materialHeight, i);
                if (PlanApplication.SlotImage(plan, i) is not { Length: > 0 } picture || w <= 0 || h <= 0 || Known(picture)) continue;
                // the size as the catalogue labels it
                string size = string.Create(CultureInfo.InvariantCulture, $"{w}*{h}");
                if (!sought.TryGetValue(size, out var pictures)) sought[size] = pictures = [];
                pictures.Add(picture);
            }
        return Task.WhenAll(sought.Select(s => SearchSize(s.Key, s.Value)));
    }

    private static async Task SearchSize(string size, HashSet<string> pictures)
    {
        for (int page = 1, last = 1; page <= last && pictures.Count > 0; page++)
        {
            if (await ListedPage(size, page) is not { } listed) return;
            Remember(listed.data);
            pictures.ExceptWith(listed.data.Select(p => p.productFileId ?? ""));
            last = listed.last_page;
        }
        if (pictures.Count > 0) Log.Info("目录中没有这些产品，按普通砖铺贴，用量单上无型号和价格：" + string.Join(" ", pictures));
    }

    private static async Task<Product?> ListedPage(string size, int page)
    {
        if (NetWorkRequest.instance is not { } net) return null;
        Product? listed = null;
        await net.GetProductData(ConfigureData.Token, ConfigureData.NetInternet + NetInterface.ProductList,
            new WebForm().Add("wh", size).Add("page", page),
            (state, record) => listed = state.isSuccess == StateCode.Success ? record.data : null);
        if (listed is null) Log.Warning("产品资料无法查询，尺寸 " + size + " 第" + page + "页");
        return listed;
    }
}
