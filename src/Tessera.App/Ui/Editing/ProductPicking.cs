using System.Globalization;
using System.Numerics;
using Tessera.App.App;
using Tessera.App.Net;
using Tessera.App.Tools.Board;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;
using Rect = Tessera.Engine.Ui.Rect;

namespace Tessera.App.Ui.Editing;

/// <summary>One product of the catalogue grid (template "Product"); a tap puts it into the waiting slot.</summary>
public sealed class ProductButtonData : Component
{
    /// <summary>The product's whole picture, fitted inside the button's square frame.</summary>
    public RawImage productRawImage = null!;
    public Button productButton = null!;
    public Text productText = null!;
    /// <summary>The product's size, as the size filter names it.</summary>
    public Text sizeText = null!;

    public int width;
    public int height;
    public string filePath = "";
    public int productID;
    public string productTyep = "";
    public Texture2D? texture2D;

    protected override void Awake() => productButton.onClick.AddListener(ClickEvent);

    public void SetData(string productName, int productWidth, int productHeight, string filePath, int productid, string producttype)
    {
        if (NetWorkRequest.instance is { } net && filePath.Length > 0)
            _ = net.GetSprite(filePath, ShowPicture, "产品图片 " + productName);
        productText.text = productName;
        sizeText.text = productWidth > 0 && productHeight > 0 ? $"{productWidth}*{productHeight}" : "";
        width = productWidth;
        height = productHeight;
        this.filePath = filePath;
        productTyep = producttype;
        productID = productid;
    }

    private void ShowPicture(Texture2D texture)
    {
        if (gameObject.IsDestroyed)
        {
            texture.Dispose();
            return;
        }
        texture2D = texture;
        productRawImage.texture = texture;
        productRawImage.enabled = true;
        Fit(productRawImage.rectTransform, texture.width, texture.height);
    }

    /// <summary>Sizes a picture stretched over its frame to the largest of its own shape that fits inside, centred.</summary>
    private static void Fit(RectTransform picture, int width, int height)
    {
        var frame = picture.parentRect!.rect;
        float scale = MathF.Min(frame.width / width, frame.height / height);
        var inset = new Vector2(frame.width - width * scale, frame.height - height * scale) / 2f;
        picture.anchorMin = Vector2.Zero;
        picture.anchorMax = Vector2.One;
        picture.sizeDelta = -2f * inset;
        picture.anchoredPosition = Vector2.Zero;
    }

    /// <summary>A product whose picture has not arrived cannot be picked.</summary>
    public void ClickEvent()
    {
        if (texture2D is not { } texture) return;
        var sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f));
        var sheet = gameObject.GetComponentInParent<ProductList>();
        if (GlobalData.currentClickChooseProductBtn is { } slot)
        {
            sheet?.Hide();
            slot.SetData(productText.text, sprite, width, height, filePath);
        }
        if (GlobalData.currentClickProductBtn is { } boardSlot)
        {
            sheet?.Hide();
            boardSlot.SetData(productText.text, sprite, width, height, filePath);
        }
    }
}

/// <summary>What a paving slot and a board slot both keep of the product they hold.</summary>
public abstract class ProductSlot : Component
{
    public bool existProduct { get; private set; }
    public string productName = "";
    public Sprite? productSprite;
    public int Width { get; private set; }
    public int Height { get; private set; }
    public string productFilePath { get; private set; } = "";
    /// <summary>The empty-slot picture laid out with the slot.</summary>
    public Sprite? defaultSprite;

    /// <summary>The middle square of a pixel rectangle: oblong tiles shown in square frames keep their true look instead of being squashed.</summary>
    public static Rect MiddleSquare(Rect pixels)
    {
        float side = Math.Min(pixels.width, pixels.height);
        return new Rect(pixels.x + (pixels.width - side) / 2f, pixels.y + (pixels.height - side) / 2f, side, side);
    }

    /// <summary>The slot's own picture of a product: its middle square.</summary>
    protected static Sprite Thumbnail(Sprite product) => Sprite.Create(product.texture, MiddleSquare(product.rect), product.pivot);

    protected void Hold(string productname, Sprite productsprite, int productwidth, int productHeight, string filePath)
    {
        Width = productwidth;
        Height = productHeight;
        productName = productname;
        productSprite = productsprite;
        productFilePath = filePath;
        existProduct = true;
    }

    protected void Release()
    {
        existProduct = false;
        Width = 0;
        Height = 0;
        productFilePath = "";
    }
}

/// <summary>One paving slot: supplies one tile of the current plan.</summary>
public sealed class ChooseProductBtn : ProductSlot
{
    public const string EmptyCaption = "选择产品";

    public Image BtnImage = null!;
    public Text ProductNameTxt = null!;
    public Button button = null!;

    protected override void Awake() => button.onClick.AddListener(Click);

    public void Click()
    {
        GlobalData.currentClickChooseProductBtn = this;
        var root = gameObject.GetComponentInParent<SceneUIRoot>();
        if (root == null) return;
        if (!existProduct)
        {
            root.ResetWindows(2);
            root.productList.Show();
            return;
        }
        root.ResetWindows(3);
        root.productPop.Show(productSprite, "型号：" + productName,
            string.Format(CultureInfo.InvariantCulture, "规格：{0}*{1}", Width, Height));
    }

    public void SetData(string productname, Sprite productsprite, int productwidth, int productHeight, string filePath)
    {
        Hold(productname, productsprite, productwidth, productHeight, filePath);
        BtnImage.sprite = Thumbnail(productsprite);
        BtnImage.color = Color.white;
        ProductNameTxt.text = productname;
        if (GlobalData.currentClickChooseProductBtn == this) GlobalData.currentClickChooseProductBtn = null;
    }

    public void ResetData()
    {
        Release();
        BtnImage.sprite = defaultSprite;
        ProductNameTxt.text = EmptyCaption;
    }
}

/// <summary>
/// One slot of the large-slab board: an empty slot opens the catalogue for its slab; a filled one
/// is marked for dragging copies of its slab onto the board, at most one slot at a time.
/// </summary>
public sealed class ProductBtn : ProductSlot, IBoardSlot
{
    public Image Picture = null!;
    public Text Name = null!;
    public SceneObject CheckedObject = null!;
    public Button button = null!;

    /// <summary>Place in the row; the first slot's product sizes the board.</summary>
    public int index;

    private ProductDrag? _drag;

    private PuzzleBackGround Board => gameObject.GetComponentInParent<PuzzleBackGround>()
        ?? throw new InvalidOperationException("a board slot lies on the board panel");

    protected override void Awake() => button.onClick.AddListener(ClickEvent);

    /// <summary>Makes a board slot element a slot; its empty picture is the one laid out with it.</summary>
    public static ProductBtn Attach(SceneObject slot, int index)
    {
        var picture = slot.Find("Picture")!.GetComponent<Image>()!;
        var button = slot.AddComponent<Button>();
        button.targetGraphic = slot.GetComponent<Image>();
        return slot.AddComponent(new ProductBtn
        {
            Picture = picture, Name = slot.Find("Name")!.GetComponent<Text>()!, CheckedObject = slot.Find("CheckedObject")!,
            button = button, index = index, defaultSprite = picture.sprite,
        }) as ProductBtn ?? throw new InvalidOperationException();
    }

    /// <summary>
    /// The slot's tap: an empty slot hides the board and waits for a product from the catalogue; a
    /// filled one takes the mark, or gives it up when it has it.
    /// </summary>
    public void ClickEvent()
    {
        GlobalData.currentClickProductBtn = this;
        if (!existProduct)
        {
            Board.puzzle.gameObject.SetActive(false);
            gameObject.GetComponentInParent<SceneUIRoot>()?.productList.Show();
            return;
        }
        var marked = GlobalData.currentCheckedProductBtn;
        if (marked == this)
        {
            GlobalData.currentCheckedProductBtn = null;
            Click(false);
            return;
        }
        marked?.Click(false);
        GlobalData.currentCheckedProductBtn = this;
        Click(true);
    }

    /// <summary>Marks the slot for dragging (its drag source added, its mark shown) or unmarks it.</summary>
    public void Click(bool isClick)
    {
        if (isClick)
        {
            _drag ??= gameObject.AddComponent<ProductDrag>();
        }
        else if (_drag != null)
        {
            SceneObject.Destroy(_drag);
            _drag = null;
        }
        CheckedObject.SetActive(isClick);
    }

    /// <summary>Shows the board again, hidden while the catalogue is open for this slot.</summary>
    public void ShowBoard() => gameObject.GetComponentInParent<PuzzleBackGround>()?.puzzle.gameObject.SetActive(true);

    public void SetData(string productname, Sprite productsprite, int productwidth, int productHeight, string filePath)
    {
        Hold(productname, productsprite, productwidth, productHeight, filePath);
        Picture.sprite = Thumbnail(productsprite);
        Name.text = productname;
        if (GlobalData.currentClickProductBtn == this) GlobalData.currentClickProductBtn = null;
        if (index == 0) Board.puzzle.ChangeBoxSize(Width, Height);
    }

    /// <summary>Empties the slot; an emptied slot neither waits for a product nor keeps the mark.</summary>
    public void ResetData()
    {
        Release();
        productName = "";
        productSprite = null;
        Picture.sprite = defaultSprite;
        Name.text = ChooseProductBtn.EmptyCaption;
        Click(false);
        if (GlobalData.currentCheckedProductBtn == this) GlobalData.currentCheckedProductBtn = null;
        if (GlobalData.currentClickProductBtn == this) GlobalData.currentClickProductBtn = null;
    }
}

/// <summary>The row of six paving slots.</summary>
public sealed class ChooseProductBackGround : Component
{
    public const int SlotCount = 6;

    public ChooseProductBtn ChooseProductBtn = null!;
    public ChooseProductBtn ChooseProductBtn1 = null!;
    public ChooseProductBtn ChooseProductBtn2 = null!;
    public ChooseProductBtn ChooseProductBtn3 = null!;
    public ChooseProductBtn ChooseProductBtn4 = null!;
    public ChooseProductBtn ChooseProductBtn5 = null!;
    public List<ChooseProductBtn> chooseProductBtns = [];

    protected override void Awake() => Collect();

    internal void Collect() => chooseProductBtns =
        [ChooseProductBtn, ChooseProductBtn1, ChooseProductBtn2, ChooseProductBtn3, ChooseProductBtn4, ChooseProductBtn5];

    /// <summary>Empties every slot.</summary>
    public void ResetAll()
    {
        if (chooseProductBtns.Count == 0) Collect();
        foreach (var slot in chooseProductBtns) slot.ResetData();
    }

    /// <summary>Empties every slot and shows only the first <paramref name="shown"/>.</summary>
    public void ResetSlots(int shown)
    {
        ResetAll();
        for (int i = 0; i < chooseProductBtns.Count; i++) chooseProductBtns[i].gameObject.SetActive(i < shown);
    }
}

/// <summary>The pop-up of a filled paving slot: the product and a button to replace it.</summary>
public sealed class ProductPop : Component
{
    public Button CloseBtn = null!;
    public Image Product = null!;
    public Text BrandNameText = null!;
    public Text ModelText = null!;
    public Text SpecificationText = null!;
    public Button ReplaceBtn = null!;

    protected override void Awake()
    {
        CloseBtn.onClick.AddListener(Close);
        ReplaceBtn.onClick.AddListener(Replace);
    }

    public void Show(Sprite? sprite, string modelText, string specificationText)
    {
        gameObject.SetActive(true);
        SetData(sprite, modelText, specificationText);
    }

    public void SetData(Sprite? sprite, string modelText, string specificationText)
    {
        Product.sprite = sprite;
        BrandNameText.text = GlobalData.BrandName ?? "";
        ModelText.text = modelText;
        SpecificationText.text = specificationText;
    }

    public void Close() => gameObject.SetActive(false);

    /// <summary>The slot stays waiting, so the next product picked replaces its product.</summary>
    private void Replace()
    {
        Close();
        if (gameObject.GetComponentInParent<SceneUIRoot>() is not { } root) return;
        root.pavingPlanPanel.gameObject.SetActive(false);
        if (root.menuPanel.Menu.isOn) root.menuPanel.Menu.isOn = false;
        root.PuzzleBackGround?.SetActive(false);
        root.lightControlPanel.gameObject.SetActive(false);
        root.editBrickSeamsPanel.gameObject.SetActive(false);
        root.productList.Show();
    }
}
