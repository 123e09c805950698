/*
 * Runs the type and size filters of the catalogue sheet. Switching a type on clears the grid,
 * rebuilds the size row through ProductSpecifications, writes the filter to GlobalData and asks
 * ProductList for the first page. Switching a size on only rewrites the filter and asks again. The
 * request form is read from GlobalData, so the filter has to be written before the request starts.
 */
using Tessera.App.App;
using Tessera.App.Net;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.Editing;

/// <summary>Label colours of the type and size rows.</summary>
public static class FilterColors
{
    /// <summary>
    /// The same blue as ButtonClick.ActiveBlue in 8-bit terms: 51, 114, 225.
    /// </summary>
    public static readonly Color Selected = new(0.2f, 0.44705883f, 0.88235295f, 1f);
    public static readonly Color Unselected = new(0.6f, 0.6f, 0.6f, 1f);
}

/// <summary>One product type of the catalogue sheet's type row (template "TypeToggle").</summary>
public sealed class TypeToggle : Component
{
    public ProductTypeAndSpecificationData data = new();
    public Toggle toggle = null!;
    /// <summary>The child "Checkmark", shown while the type is chosen.</summary>
    public SceneObject selected = null!;
    public ProductList list = null!;

    /// <summary>
    /// Needs list set beforehand, and is meant to run once per entry, since every call adds another
    /// listener.
    /// </summary>
    public void SetData(ProductTypeAndSpecificationData type)
    {
        data = type;
        toggle.group = list.typeParent.GetComponent<ToggleGroup>();
        var idle = gameObject.Find("Background/TypeName")!.GetComponent<Text>()!;
        var chosen = gameObject.Find("Checkmark/TypeName")!.GetComponent<Text>()!;
        idle.text = chosen.text = type.name ?? "";
        idle.color = FilterColors.Unselected;
        chosen.color = Color.white;
        toggle.onValueChanged.AddListener(ClickEvent);
    }

    public void ClickEvent(bool click)
    {
        // The type being left reports off as well; only the one switched on may rebuild the row.
        if (!click) return;
        var sizes = list.ProductSpecifications;
        // RequestFirstPage clears the grid too, but a type without sizes returns before reaching
        // it, so the clearing has to happen here.
        list.ProductScrollRect.Remove();
        list.DeleteProductItem();
        sizes.DeleteItem();
        bool all = data.id == ProductList.AllTypes;
        // For all types the extra all-sizes entry starts on and the listed sizes start off. For a
        // single type with 600*600 and 600*1200, the first starts on and its size goes into the
        // filter below.
        if (all) sizes.Add(data.id, ProductList.AllSizes, FilterColors.Selected, true);
        for (int i = 0; i < data.size.Count; i++)
        {
            bool first = !all && i == 0;
            sizes.Add(data.id, data.size[i].wh ?? "", first ? FilterColors.Selected : FilterColors.Unselected, first);
        }
        if (all)
        {
            // The all-types id is -1 inside the sheet, but the request carries 0 and an empty size
            // instead.
            GlobalData.currentProductTypeId = 0;
            GlobalData.currentProductWH = "";
        }
        else
        {
            // a type without sizes cannot be asked for: its grid stays empty
            if (data.size.Count == 0) return;
            GlobalData.currentProductTypeId = data.id;
            GlobalData.currentProductWH = data.size[0].wh ?? "";
        }
        GlobalData.productCurrentPage = 1;
        CreateProduct();
    }

    /// <summary>
    /// With true, an empty answer still updates the last page number; a size tap passes false and
    /// keeps the earlier one.
    /// </summary>
    public Task CreateProduct() => list.RequestFirstPage(takeLastPageWhenEmpty: true);
}

/// <summary>The size row of the catalogue sheet.</summary>
public sealed class ProductSpecifications : Component
{
    public SceneObject Content = null!;
    public ProductList list = null!;

    public void DeleteItem()
    {
        // Loops over a copy, because destroying a child changes the list being walked. Immediate
        // removal means no old size is left when the new ones are added.
        foreach (var child in Content.children.ToArray()) SceneObject.DestroyImmediate(child);
    }

    internal SpecificationsItemData Add(int typeId, string size, Color color, bool isShow)
    {
        var item = UiTemplates.Instantiate(EditingTemplates.SpecificationsToggle, Content).GetComponent<SpecificationsItemData>()!;
        item.list = list;
        item.SetData(typeId, size, color.r, color.g, color.b, color.a, isShow);
        return item;
    }
}

/// <summary>One size of the size row (template "SpecificationsToggle").</summary>
public sealed class SpecificationsItemData : Component
{
    public int typeID;
    public string wh = "";
    public Text whText = null!;
    public Toggle toggle = null!;
    public ProductList list = null!;

    public void SetData(int id, string size, float r, float g, float b, float a, bool isShow)
    {
        wh = size;
        typeID = id;
        whText.text = size;
        whText.color = new Color(r, g, b, a);
        // No event fires here, so the caller's colour must already match isShow.
        toggle.SetIsOnWithoutNotify(isShow);
        toggle.group = gameObject.parent?.GetComponent<ToggleGroup>();
        // the handler comes last, so that being switched on here loads nothing
        toggle.onValueChanged.AddListener(ClickEvent);
    }

    public void ClickEvent(bool click)
    {
        // Runs for both events, so the size being left turns grey again before the early return.
        whText.color = click ? FilterColors.Selected : FilterColors.Unselected;
        if (!click) return;
        GlobalData.currentProductTypeId = typeID == ProductList.AllTypes ? 0 : typeID;
        GlobalData.currentProductWH = wh == ProductList.AllSizes ? "" : wh;
        GlobalData.productCurrentPage = 1;
        _ = list.RequestFirstPage(takeLastPageWhenEmpty: false);
    }
}
