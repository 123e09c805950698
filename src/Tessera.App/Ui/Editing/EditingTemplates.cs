/*
 * Builds the four kinds of list entry that the editing screen repeats: types, sizes, products and
 * plans. Register hands each builder to UiTemplates under its name, and must run before the lists
 * instantiate entries by that name. Each builder lays out the child objects, adds the Toggle or
 * Button, and last adds the data component with its references already filled in. The child names
 * and nesting are part of the contract, because the data components look some of them up or
 * measure against them.
 */
using System.Numerics;
using Tessera.App.Tools.Plans;
using Tessera.App.Ui.Style;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.Editing;

/// <summary>The list templates of the editing screen, registered by name.</summary>
public static class EditingTemplates
{
    /// <summary>
    /// Each name serves both as the registration key and as the name of the root object its builder
    /// creates.
    /// </summary>
    public const string TypeToggle = "TypeToggle";
    public const string SpecificationsToggle = "SpecificationsToggle";
    public const string Product = "Product";
    public const string PavingItem = "PavingItem";

    public static readonly Vector2 TypeSize = new(168f, 52f);
    public static readonly Vector2 SizeSize = new(150f, 44f);
    public static readonly Vector2 ProductSize = new(250f, 318f);
    public static readonly Vector2 PavingItemSize = new(186f, 214f);

    public static void Register()
    {
        UiTemplates.Register(TypeToggle, BuildTypeToggle);
        UiTemplates.Register(SpecificationsToggle, BuildSpecificationsToggle);
        UiTemplates.Register(Product, BuildProduct);
        UiTemplates.Register(PavingItem, BuildPavingItem);
    }

    /// <summary>A type: grey name on a light chip, white name on blue while chosen. Starts off.</summary>
    private static SceneObject BuildTypeToggle()
    {
        var root = UiKit.Element(null, TypeToggle);
        root.Rect().sizeDelta = TypeSize;
        var background = ShellKit.Rounded(root, "Background", ShellStyle.Field, 24f);
        background.gameObject.Stretch();
        // This idle name and the chosen one below are both called TypeName; TypeToggle.SetData
        // tells them apart by path, Background/TypeName and Checkmark/TypeName, so renaming either
        // parent breaks it.
        ShellKit.Label(background.gameObject, "TypeName", "", ShellStyle.Small, FilterColors.Unselected, TextAnchor.MiddleCenter)
            .gameObject.Stretch(8f, 8f);
        var check = ShellKit.Rounded(root, "Checkmark", ShellStyle.Accent, 24f);
        check.gameObject.Stretch();
        // The blue chip covers the whole background, so it must let taps through to the toggle's
        // target graphic.
        check.raycastTarget = false;
        var chosenName = ShellKit.Label(check.gameObject, "TypeName", "", ShellStyle.Small, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
        chosenName.gameObject.Stretch(8f, 8f);
        // The listener below runs only on a change, so the starting state has to be set by hand.
        // For the same reason, switching this toggle without notification would leave the white
        // name out of step.
        chosenName.enabled = false;
        var toggle = root.AddComponent<Toggle>();
        toggle.targetGraphic = background;
        toggle.graphic = check;
        // the chosen look is the blue chip and its white name together
        toggle.onValueChanged.AddListener(on => chosenName.enabled = on);
        root.AddComponent(new TypeToggle { toggle = toggle, selected = check.gameObject });
        return root;
    }

    /// <summary>A size: its label changes colour with the choice; a thin underline marks it.</summary>
    private static SceneObject BuildSpecificationsToggle()
    {
        var root = UiKit.Element(null, SpecificationsToggle);
        root.Rect().sizeDelta = SizeSize;
        // Invisible, but it gives the toggle a tap area as large as the whole entry.
        var hit = UiKit.Image(root, "Background", Color.clear);
        hit.gameObject.Stretch();
        var underline = UiKit.Image(root, "Checkmark", ShellStyle.Accent);
        underline.gameObject.Place(new Vector2(0.5f, 0f), new Vector2(0f, 2f), new Vector2(56f, 4f), new Vector2(0.5f, 0f));
        underline.raycastTarget = false;
        var label = ShellKit.Label(root, "Label", "", ShellStyle.Small, FilterColors.Unselected, TextAnchor.MiddleCenter);
        // The underline starts 2 above the bottom edge and is 4 high, so an inset of 6 ends the
        // label just where the line begins.
        label.gameObject.Stretch(bottom: 6f);
        var toggle = root.AddComponent<Toggle>();
        toggle.targetGraphic = hit;
        toggle.graphic = underline;
        root.AddComponent(new SpecificationsItemData { toggle = toggle, whText = label });
        return root;
    }

    /// <summary>A product: its picture fitted in a square frame that is the button, the model number and the size below.</summary>
    private static SceneObject BuildProduct()
    {
        var root = UiKit.Element(null, Product);
        root.Rect().sizeDelta = ProductSize;
        var card = ShellKit.Rounded(root, "Card", ShellStyle.Card, 14f);
        card.gameObject.Stretch();
        card.raycastTarget = false;
        var frame = UiKit.Image(root, "ProductButton", ShellStyle.Field);
        // From the top of the 318 high card: the frame takes 10 to 240, the model number 242 to
        // 278 and the size 278 to 308, which leaves 10 at the bottom. Changing one height means
        // moving what lies below it.
        frame.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(230f, 230f), new Vector2(0.5f, 1f));
        var button = frame.AddComponent<Button>();
        button.targetGraphic = frame;
        // It must stay a direct child of the square frame, since ProductButtonData fits the
        // picture to its parent's rectangle. A 600 by 1200 picture gets scale 230/1200 and becomes
        // 115 by 230, centred.
        var picture = UiKit.RawImage(frame.gameObject, "Picture");
        picture.raycastTarget = false;
        picture.enabled = false; // the frame shows until the picture arrives
        picture.gameObject.Stretch();
        var text = ShellKit.Label(root, "Text", "", ShellStyle.Small, ShellStyle.Ink, TextAnchor.MiddleCenter);
        text.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -242f), new Vector2(236f, 36f), new Vector2(0.5f, 1f));
        var size = ShellKit.Label(root, "Size", "", ShellStyle.Small - 4, ShellStyle.Muted, TextAnchor.MiddleCenter);
        size.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -278f), new Vector2(236f, 30f), new Vector2(0.5f, 1f));
        // The references are set in the initializer because the component's Awake already uses
        // productButton to hook up the tap.
        root.AddComponent(new ProductButtonData { productRawImage = picture, productButton = button, productText = text, sizeText = size });
        return root;
    }

    /// <summary>A plan: its picture and name on a card that is the row's button.</summary>
    private static SceneObject BuildPavingItem()
    {
        var root = UiKit.Element(null, PavingItem);
        root.Rect().sizeDelta = PavingItemSize;
        var card = root.AddComponent<Image>();
        card.sprite = Icons.Rounded(14);
        // Slicing keeps the rounded corners in shape when the small sprite is stretched to the
        // card's size.
        card.type = ImageType.Sliced;
        card.color = ShellStyle.Card;
        var picture = UiKit.RawImage(root, "PavingPicture");
        picture.color = ShellStyle.Field;
        picture.raycastTarget = false;
        picture.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(152f, 134f), new Vector2(0.5f, 1f));
        // Two lines high: longer names ("双色人字拼 600×1200") wrap instead of losing their end.
        var name = ShellKit.Label(root, "PavingTxt", "", ShellStyle.Small, ShellStyle.Ink, TextAnchor.MiddleCenter);
        // The picture ends 142 below the top and this 70 high label starts at 144 of 214, so a
        // taller label would run into the picture.
        name.gameObject.Place(new Vector2(0.5f, 0f), new Vector2(0f, 0f), new Vector2(176f, 70f), new Vector2(0.5f, 0f));
        var button = root.AddComponent<Button>();
        button.targetGraphic = card;
        root.AddComponent(new PavingItemData { pavingNameText = name, pavingSprite = picture, pavingButton = button });
        return root;
    }
}
