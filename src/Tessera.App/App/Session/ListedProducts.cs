using System.Globalization;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.App.Tools.Quantities;
using Tessera.Engine.Logging;
using Tessera.Engine.Net;
using Tessera.Engine.Platform;

namespace Tessera.App.App.Session;

/// <summary>
/// What the catalogue lists of its products, remembered in one place: how each looks when laid
/// (<see cref="Looks"/>, kept in the data folder) and what the order needs of it (<see cref="Facts"/>,
/// this run only, as prices change). A restore asks the catalogue after the products of its plans
/// this run does not know. Main thread only.
/// </summary>
public static class ListedProducts
{
    private static string? _folder;
    private static ProductLooks _looks = ProductLooks.Read(null);
    private static ProductFactsBook _facts = new();

    /// <summary>How the listed products look, as the data folder in use keeps them.</summary>
    public static ProductLooks Looks
    {
        get
        {
            Follow();
            return _looks;
        }
    }

    /// <summary>The order facts of the products listed this run, and those still asked after.</summary>
    public static ProductFactsBook Facts
    {
        get
        {
            Follow();
            return _facts;
        }
    }

    // a run on another data folder (a test's later rig) reads that folder's looks and knows no order facts
    private static void Follow()
    {
        if (!Device.IsStarted || _folder == Device.DataFolder) return;
        NewRun();
    }

    /// <summary>Starts over as a new run of the application does: the looks the data folder keeps, no order facts.</summary>
    public static void NewRun()
    {
        _folder = Device.IsStarted ? Device.DataFolder : null;
        _looks = ProductLooks.Read(_folder);
        _facts = new ProductFactsBook();
    }

    /// <summary>A page the catalogue listed: its products' looks and order facts.</summary>
    public static void Remember(IReadOnlyCollection<Datum> products) => Remember(Looks, Facts, products);

    private static void Remember(ProductLooks looks, ProductFactsBook facts, IReadOnlyCollection<Datum> products)
    {
        looks.Remember(products);
        foreach (var product in products) facts.Remember(product);
    }

    /// <summary>
    /// Asks the catalogue for the products these plans lay whose look or order facts this run does
    /// not know (a design reopened in a later run, or restored on another machine or a new data
    /// folder): the list of each slot's size, page by page, until every picture sought was listed or
    /// the size has no more pages. What the pages list is remembered as a listed page is. The task
    /// ends once every look sought is known or cannot be had, which is all a surface needs before it
    /// is laid; order facts may come later, and <see cref="Facts"/> says which are still asked after
    /// and which could not be had. A product not found, or a request that fails, leaves its tiles
    /// plain and its order line unnamed and unpriced. The answers go to the run that asked: a search
    /// still running when a new run starts (another data folder) leaves that run's books alone.
    /// </summary>
    public static Task LearnUnknown(IEnumerable<CutPave> plans)
    {
        var (looks, facts) = (Looks, Facts);
        var sought = new Dictionary<string, (HashSet<string> Pictures, HashSet<string> Looks)>();
        foreach (var plan in plans)
            for (int i = 0; i < Math.Max(plan.pavesColorCount, 0); i++)
            {
                int w = PlanApplication.SlotSize(plan.materialWidth, i), h = PlanApplication.SlotSize(plan.materialHeight, i);
                if (PlanApplication.SlotImage(plan, i) is not { Length: > 0 } picture || w <= 0 || h <= 0) continue;
                bool lookKnown = looks.Find(picture) is not null;
                if (lookKnown && facts.Find(picture) is not null) continue;
                // the size as the catalogue labels it
                string size = string.Create(CultureInfo.InvariantCulture, $"{w}*{h}");
                if (!sought.TryGetValue(size, out var pictures)) sought[size] = pictures = ([], []);
                pictures.Pictures.Add(picture);
                if (!lookKnown) pictures.Looks.Add(picture);
            }
        facts.Asking(sought.Values.SelectMany(s => s.Pictures));
        return Task.WhenAll(sought.Select(s => SearchSize(looks, facts, s.Key, s.Value.Pictures, s.Value.Looks)));
    }

    // the task ends when the looks sought are in; the search goes on for the order facts
    private static Task SearchSize(ProductLooks looks, ProductFactsBook facts, string size, HashSet<string> pictures, HashSet<string> unseen)
    {
        var looksIn = new TaskCompletionSource();
        _ = Search();
        return looksIn.Task;

        async Task Search()
        {
            try
            {
                for (int page = 1, last = 1; page <= last && pictures.Count > 0; page++)
                {
                    if (unseen.Count == 0) looksIn.TrySetResult();
                    if (await ListedPage(size, page) is not { } listed)
                    {
                        facts.Unanswered(pictures);
                        return;
                    }
                    Remember(looks, facts, listed.data);
                    var listedPictures = listed.data.Select(p => p.productFileId ?? "").ToList();
                    pictures.ExceptWith(listedPictures);
                    unseen.ExceptWith(listedPictures);
                    last = listed.last_page;
                }
                if (pictures.Count == 0) return;
                Log.Info("目录中没有这些产品，按普通砖铺贴，用量单上无型号和价格：" + string.Join(" ", pictures));
                facts.NotListed(pictures);
            }
            catch (Exception e)
            {
                Log.Error("产品资料查询出错：" + e.Message, e);
                facts.Unanswered(pictures);
            }
            finally
            {
                looksIn.TrySetResult();
            }
        }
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
