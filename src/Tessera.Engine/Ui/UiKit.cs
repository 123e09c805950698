using System.Numerics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Ui;

/// <summary>
/// Short builders for panels and templates written in code. Every element is a child of
/// <paramref name="parent"/> (a root object when null) on the UI layer, 100 × 100 units at the
/// parent's centre unless said otherwise; <see cref="Place"/> and <see cref="Stretch"/> position it.
/// </summary>
public static class UiKit
{
    /// <summary>A root screen-space canvas scaled from a reference resolution to fit the screen.</summary>
    public static SceneObject Canvas(string name, Vector2 referenceResolution, int sortingOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        o.AddComponent<Canvas>().sortingOrder = sortingOrder;
        o.AddComponent<CanvasScaler>().referenceResolution = referenceResolution;
        return o;
    }

    /// <summary>An element with only a rectangle.</summary>
    public static SceneObject Element(SceneObject? parent, string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        o.layer = SceneObject.UiLayer;
        if (parent != null) o.SetParent(parent, false);
        return o;
    }

    /// <summary>An element filling its parent.</summary>
    public static SceneObject Panel(SceneObject? parent, string name) => Element(parent, name).Stretch();

    public static Image Image(SceneObject? parent, string name, Color? color = null, Sprite? sprite = null)
    {
        var img = Element(parent, name).AddComponent<Image>();
        img.color = color ?? Color.white;
        img.sprite = sprite;
        return img;
    }

    public static RawImage RawImage(SceneObject? parent, string name, Texture2D? texture = null)
    {
        var img = Element(parent, name).AddComponent<RawImage>();
        img.texture = texture;
        return img;
    }

    public static Text Text(SceneObject? parent, string name, string text, int fontSize = 28, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = Element(parent, name).AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? Color.black;
        t.alignment = alignment;
        return t;
    }

    /// <summary>The event system that turns pointer input into UI events.</summary>
    public static EventSystem EventSystem() => new SceneObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>A button: an image that takes clicks, with a centred caption child "Text".</summary>
    public static Button Button(SceneObject? parent, string name, string caption = "", Action? onClick = null, int fontSize = 28)
    {
        var image = Image(parent, name);
        var button = image.AddComponent<Button>();
        button.targetGraphic = image;
        Text(image.gameObject, "Text", caption, fontSize).gameObject.Stretch();
        if (onClick != null) button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>A toggle with children "Background" (image), "Background/Checkmark" (shown while on) and "Label".</summary>
    public static Toggle Toggle(SceneObject? parent, string name, string label = "", ToggleGroup? group = null, bool isOn = false, int fontSize = 28)
    {
        var o = Element(parent, name);
        o.Rect().sizeDelta = new Vector2(160f, 40f);
        var background = Image(o, "Background");
        background.gameObject.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(40f, 40f));
        var check = Image(background.gameObject, "Checkmark", Color.black);
        check.gameObject.Stretch(6f, 6f, 6f, 6f);
        Text(o, "Label", label, fontSize, alignment: TextAnchor.MiddleLeft).gameObject.Stretch(left: 48f);
        var toggle = o.AddComponent<Toggle>();
        toggle.targetGraphic = background;
        toggle.graphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.group = group;
        return toggle;
    }

    /// <summary>A horizontal slider with children "Background", "Fill Area/Fill" and "Handle Slide Area/Handle".</summary>
    public static Slider Slider(SceneObject? parent, string name, float min = 0f, float max = 1f, float value = 0f)
    {
        var o = Element(parent, name);
        o.Rect().sizeDelta = new Vector2(400f, 40f);
        Image(o, "Background", Color.gray).gameObject.Stretch(top: 15f, bottom: 15f);
        var fillArea = Element(o, "Fill Area").Stretch(top: 15f, bottom: 15f);
        var fill = Image(fillArea, "Fill", Color.white);
        var handleArea = Element(o, "Handle Slide Area").Stretch(left: 10f, right: 10f);
        var handle = Image(handleArea, "Handle", Color.white);
        var slider = o.AddComponent<Slider>();
        fill.Rect().sizeDelta = Vector2.Zero;
        handle.Rect().sizeDelta = new Vector2(20f, 0f);
        slider.fillRect = fill.Rect();
        slider.handleRect = handle.Rect();
        slider.targetGraphic = handle;
        slider.minValue = min;
        slider.maxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    /// <summary>An input field: a background image with "Text Area" (clipping) holding "Placeholder" and "Text".</summary>
    public static InputField InputField(SceneObject? parent, string name, string placeholder = "", ContentType contentType = ContentType.Standard, int fontSize = 28)
    {
        var background = Image(parent, name);
        background.Rect().sizeDelta = new Vector2(400f, 60f);
        var area = TextArea(background.gameObject, 10f, 10f);
        var hint = Text(area, "Placeholder", placeholder, fontSize, Color.gray, TextAnchor.MiddleLeft);
        hint.gameObject.Stretch();
        hint.raycastTarget = false;
        var text = Text(area, "Text", "", fontSize, alignment: TextAnchor.MiddleLeft);
        text.gameObject.Stretch();
        text.raycastTarget = false;
        return FieldOn(background, text, hint, contentType);
    }

    /// <summary>Makes <paramref name="background"/> an input field that types into <paramref name="text"/> and shows <paramref name="hint"/> while empty.</summary>
    public static InputField FieldOn(Image background, Text text, Text hint, ContentType contentType)
    {
        var field = background.AddComponent<InputField>();
        field.targetGraphic = background;
        field.textComponent = text;
        field.placeholder = hint;
        field.contentType = contentType;
        return field;
    }

    /// <summary>The clipping area of a field's text, inset from the field's left and right edges; the text slides inside it.</summary>
    public static SceneObject TextArea(SceneObject field, float left, float right)
    {
        var area = Element(field, "Text Area").Stretch(left: left, right: right);
        area.AddComponent<RectMask2D>();
        return area;
    }

    /// <summary>
    /// A scroll view with "Viewport" (filling it, clipping) and "Content" (anchored to the viewport's
    /// top, full width for a vertical list, left edge and full height for a horizontal one).
    /// </summary>
    public static ScrollRect ScrollView(SceneObject? parent, string name, bool vertical = true, bool horizontal = false)
    {
        var o = Image(parent, name, Color.clear);
        var viewport = Element(o.gameObject, "Viewport").Stretch();
        viewport.AddComponent<RectMask2D>();
        var content = Element(viewport, "Content");
        var rt = content.Rect();
        if (vertical && !horizontal)
        {
            rt.anchorMin = new Vector2(0f, 1f);
            rt.anchorMax = new Vector2(1f, 1f);
            rt.pivot = new Vector2(0.5f, 1f);
            rt.sizeDelta = Vector2.Zero;
        }
        else
        {
            rt.anchorMin = new Vector2(0f, vertical ? 1f : 0f);
            rt.anchorMax = new Vector2(0f, 1f);
            rt.pivot = new Vector2(0f, 1f);
            rt.sizeDelta = Vector2.Zero;
        }
        rt.anchoredPosition = Vector2.Zero;
        var scroll = o.AddComponent<ScrollRect>();
        scroll.viewport = viewport.Rect();
        scroll.content = rt;
        scroll.vertical = vertical;
        scroll.horizontal = horizontal;
        return scroll;
    }

    // ---- placing ---------------------------------------------------------------------------

    /// <summary>Anchors at one point of the parent (fractions) with a position from it and a size.</summary>
    public static SceneObject Place(this SceneObject o, Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        var rt = o.Rect();
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = pivot ?? anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = anchoredPosition;
        return o;
    }

    /// <summary>Fills the parent, less the given insets.</summary>
    public static SceneObject Stretch(this SceneObject o, float left = 0f, float right = 0f, float top = 0f, float bottom = 0f)
    {
        var rt = o.Rect();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f);
        rt.sizeDelta = new Vector2(-(left + right), -(top + bottom));
        rt.anchoredPosition = new Vector2((left - right) / 2f, (bottom - top) / 2f);
        return o;
    }

    public static RectTransform Rect(this SceneObject o) =>
        o.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{o.name}' is not a UI element");

    public static RectTransform Rect(this Component c) => c.gameObject.Rect();
}
