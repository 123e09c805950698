using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Net;
using Tessera.App.Ui.Home;
using Tessera.Engine.Net;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.Editing;

/// <summary>
/// The catalogue sheet of the editing screen: a row of product types, a row of sizes of the chosen
/// type, a paged grid of products and a search for model numbers. Every grid request here goes
/// through <see cref="RequestPage"/>, so a failed or refused answer always takes the waiting
/// picture down and says so.
/// </summary>
public sealed class ProductList : Component
{
    public const string NoSearchResultMessage = "当前搜索的型号没有任何对应瓷砖,请重新输入再次搜索";
    public const string PageFailedMessage = "产品加载失败,请检查网络后重试";
    public const float MessageSeconds = 3f;
    /// <summary>The size that stands for all sizes, and the type id that stands for all types.</summary>
    public const string AllSizes = "全部";
    public const int AllTypes = -1;

    public Button CloseBtn = null!;
    public InputField SearchInput = null!;
    public SceneObject ProductTypeScrollView = null!;
    public ProductSpecifications ProductSpecifications = null!;
    public ProductScrollRect ProductScrollRect = null!;

    public SceneObject productParent = null!;
    public bool createdProductTypeAndSpecification;
    public List<ProductTypeAndSpecificationData> productTypeAndSpecification = [];
    public SceneObject typeParent = null!;

    // Each grid request gets the next number; only the answer to the latest may fill the grid.
    private int _gridRequest;
    private string _searched = "";

    protected override void Awake()
    {
        productTypeAndSpecification = DataCenter.instance?.ProductTypeAndSpecificationData ?? [];
        // Enter searches, also again for the same text; leaving the field searches a changed text
        SearchInput.onSubmit.AddListener(Search);
        SearchInput.onEndEdit.AddListener(text => { if (text != _searched) Search(text); });
        CloseBtn.onClick.AddListener(Hide);
    }

    public void Show()
    {
        gameObject.SetActive(true);
        if (!createdProductTypeAndSpecification) CreateProductTypeAndSpecification();
    }

    /// <summary>
    /// Closes the sheet. A board slot still waiting keeps waiting, but its board comes back: the
    /// board must not stay empty because the sheet was closed without a pick.
    /// </summary>
    public void Hide()
    {
        gameObject.SetActive(false);
        GlobalData.currentClickProductBtn?.ShowBoard();
    }

    public void CreateProductTypeAndSpecification()
    {
        foreach (var type in productTypeAndSpecification)
        {
            var item = UiTemplates.Instantiate(EditingTemplates.TypeToggle, typeParent).GetComponent<TypeToggle>()!;
            item.list = this;
            item.SetData(type);
        }
        var types = typeParent.GetComponentsInChildren<TypeToggle>();
        var on = types.Where(t => t.toggle.isOn).ToList();
        foreach (var extra in on.Skip(1)) extra.toggle.isOn = false;
        createdProductTypeAndSpecification = true;
        // the sheet opens on its first type, as if it had been tapped, so the grid is never empty for no reason
        if (on.Count == 0 && types.Count > 0) types[0].toggle.isOn = true;
    }

    /// <summary>Searches the model number; the text stays in the field, so it can be corrected and searched again.</summary>
    private void Search(string text)
    {
        _searched = text;
        if (string.IsNullOrEmpty(text)) return;
        DeleteProductItem();
        _ = CreateProductItem(text, GlobalData.currentProductWH);
    }

    /// <summary>
    /// What a search that found nothing says: with a size chosen, that the size may be what hides
    /// the model number.
    /// </summary>
    public static string NoSearchResult(string size) => size.Length == 0 ? NoSearchResultMessage
        : $"尺寸 {size} 下没有该型号的瓷砖,请换选尺寸后再次搜索";

    /// <summary>The model-number search; its answer replaces the grid and sets the page counters.</summary>
    public Task CreateProductItem(string search, string size)
    {
        Waiting.ShowLoading();
        GlobalData.productCurrentPage = 1;
        var form = new WebForm().Add("page", "1").Add("like", search).Add("wh", size);
        return RequestPage(form, record =>
        {
            GlobalData.maxProductCurrentPage = record.last_page;
            GlobalData.productTotal = record.total;
            if (record.data.Count == 0)
            {
                Waiting.HideLoading();
                Waiting.Tell(NoSearchResult(size), MessageSeconds);
                return;
            }
            AddProductItems(record.data);
            Waiting.HideLoading();
        });
    }

    /// <summary>Destroys every product item of the grid.</summary>
    public void DeleteProductItem() => ProductScrollRect.DeleteProductItem();

    /// <summary>
    /// Starts a grid request for the first page of a type and size; its products replace the grid
    /// and paging is attached again once they are in.
    /// </summary>
    public Task RequestFirstPage(bool takeLastPageWhenEmpty)
    {
        ProductScrollRect.Remove();
        DeleteProductItem();
        GlobalData.productCurrentPage = 1;
        return RequestPage(PageForm(GlobalData.productCurrentPage), record =>
        {
            if (takeLastPageWhenEmpty || record.data.Count > 0) GlobalData.maxProductCurrentPage = record.last_page;
            if (record.data.Count == 0) return;
            AddProductItems(record.data);
            ProductScrollRect.AddEvent();
            Waiting.HideLoading();
        });
    }

    /// <summary>The type-and-size page form of the current filter.</summary>
    public static WebForm PageForm(int page) => new WebForm()
        .Add("type_id", GlobalData.currentProductTypeId).Add("wh", GlobalData.currentProductWH).Add("page", page);

    /// <summary>
    /// Sends one product-page request. <paramref name="onPage"/> runs only for a successful answer
    /// to the latest grid request; any other outcome takes the waiting picture down, and a request
    /// that got no answer at all is reported to the user.
    /// </summary>
    internal Task RequestPage(WebForm form, Action<Product> onPage, bool replacesGrid = true)
    {
        int ticket = replacesGrid ? ++_gridRequest : _gridRequest;
        var end = new RequestEnd();
        var net = NetWorkRequest.instance ?? throw new InvalidOperationException("The request component is not running.");
        var request = net.GetProductData(ConfigureData.Token, ConfigureData.NetInternet + NetInterface.ProductList, form,
            end.Answered<StateCode, ProductData>((state, record) =>
            {
                if (ticket != _gridRequest || IsDestroyed) return;
                if (state.isSuccess != StateCode.Success || record.data is null)
                {
                    Waiting.HideLoading();
                    Waiting.Tell(PageFailedMessage, MessageSeconds);
                    return;
                }
                onPage(record.data);
            }));
        return end.Unanswered(request, () =>
        {
            Waiting.HideLoading();
            Waiting.Tell(PageFailedMessage, MessageSeconds);
        });
    }

    internal void AddProductItems(IReadOnlyCollection<Datum> products)
    {
        ListedProducts.Remember(products);
        foreach (var product in products)
        {
            var item = UiTemplates.Instantiate(EditingTemplates.Product, productParent).GetComponent<ProductButtonData>()!;
            item.SetData(product.productNum ?? "", product.productWidth, product.productHeight, product.productFileId ?? "",
                product.productId, product.type ?? "");
        }
    }
}
