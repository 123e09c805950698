using System.Numerics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.Style;

/// <summary>Builders of the home screens' recurring pieces, in <see cref="ShellStyle"/>'s look.</summary>
public static class ShellKit
{
    /// <summary>A rounded rectangle filling or placed in its parent, tinted.</summary>
    public static Image Rounded(SceneObject parent, string name, Color color, float radius = ShellStyle.Radius, bool outline = false)
    {
        var image = UiKit.Image(parent, name, color, Icons.Rounded((int)radius, outline));
        image.type = ImageType.Sliced;
        return image;
    }

    /// <summary>A white rounded card placed at the parent's centre.</summary>
    public static SceneObject Card(SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        var card = Rounded(parent, name, ShellStyle.Card, 16f).gameObject;
        card.Place(new Vector2(0.5f), at, size);
        return card;
    }

    /// <summary>A titled window card with a close button in its top right corner.</summary>
    public static SceneObject Window(SceneObject parent, string name, string title, Vector2 at, Vector2 size, out Button close)
    {
        var window = Card(parent, name, at, size);
        Label(window, "Title", title, ShellStyle.Heading, ShellStyle.Ink, style: FontStyle.Bold)
            .gameObject.Place(new Vector2(0f, 1f), new Vector2(28f, -20f), new Vector2(260f, 60f), new Vector2(0f, 1f));
        close = IconButton(window, "CloseBtn", Icon.Close, ShellStyle.Muted, 72f, 32f);
        close.gameObject.Place(new Vector2(1f, 1f), new Vector2(-12f, -12f), new Vector2(72f, 72f), new Vector2(1f, 1f));
        return window;
    }

    /// <summary>A vertical scroll view whose content is a grid of <paramref name="columns"/> columns growing downwards.</summary>
    public static ScrollRect GridScroll(SceneObject parent, string name, Vector2 cell, Vector2 spacing, RectOffset padding, int columns)
    {
        var scroll = UiKit.ScrollView(parent, name);
        var content = scroll.content!.gameObject;
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.cellSize = cell;
        grid.spacing = spacing;
        grid.padding = padding;
        grid.constraint = GridConstraint.FixedColumnCount;
        grid.constraintCount = columns;
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        return scroll;
    }

    public static Text Label(SceneObject parent, string name, string text, int size = ShellStyle.Body, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleLeft, FontStyle style = FontStyle.Normal)
    {
        var label = UiKit.Text(parent, name, text, size, color ?? ShellStyle.Ink, alignment);
        label.fontStyle = style;
        label.raycastTarget = false;
        return label;
    }

    public static Image IconImage(SceneObject parent, string name, Icon icon, Color tint, float size)
    {
        var image = UiKit.Image(parent, name, tint, Icons.Get(icon));
        image.Rect().sizeDelta = new Vector2(size);
        image.raycastTarget = false;
        return image;
    }

    /// <summary>A filled accent button with a white caption.</summary>
    public static Button PrimaryButton(SceneObject parent, string name, string caption, Color? color = null)
    {
        var image = Rounded(parent, name, color ?? ShellStyle.Accent, ShellStyle.ButtonHeight / 2f - 6f);
        var button = image.AddComponent<Button>();
        button.targetGraphic = image;
        Label(image.gameObject, "Text", caption, ShellStyle.Body, ShellStyle.White, TextAnchor.MiddleCenter, FontStyle.Bold)
            .gameObject.Stretch();
        return button;
    }

    /// <summary>An outlined button with an accent (or given) caption on white.</summary>
    public static Button SecondaryButton(SceneObject parent, string name, string caption, Color? color = null)
    {
        var tint = color ?? ShellStyle.Accent;
        var image = Rounded(parent, name, ShellStyle.Card, ShellStyle.ButtonHeight / 2f - 6f);
        var button = image.AddComponent<Button>();
        button.targetGraphic = image;
        Rounded(image.gameObject, "Outline", tint, ShellStyle.ButtonHeight / 2f - 6f, outline: true).gameObject.Stretch();
        image.gameObject.Find("Outline")!.GetComponent<Image>()!.raycastTarget = false;
        Label(image.gameObject, "Text", caption, ShellStyle.Body, tint, TextAnchor.MiddleCenter, FontStyle.Bold).gameObject.Stretch();
        return button;
    }

    /// <summary>A square touch area with a centred icon.</summary>
    public static Button IconButton(SceneObject parent, string name, Icon icon, Color tint, float size = 88f, float iconSize = 48f)
    {
        var area = UiKit.Image(parent, name, Color.clear);
        area.Rect().sizeDelta = new Vector2(size);
        var button = area.AddComponent<Button>();
        button.targetGraphic = area;
        IconImage(area.gameObject, "Icon", icon, tint, iconSize);
        return button;
    }

    /// <summary>A text that is a button (its width in a row is the text's own).</summary>
    public static Button TextButton(SceneObject parent, string name, string caption, int size = ShellStyle.Small, Color? color = null)
    {
        var text = UiKit.Text(parent, name, caption, size, color ?? ShellStyle.Accent, TextAnchor.MiddleCenter);
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        var button = text.AddComponent<Button>();
        button.targetGraphic = text;
        return button;
    }

    /// <summary>A rounded field with an icon on the left and the text beside it.</summary>
    public static InputField Field(SceneObject parent, string name, string placeholder, Icon icon,
        ContentType contentType = ContentType.Standard, float rightInset = 24f)
    {
        var background = Rounded(parent, name, ShellStyle.Field, ShellStyle.FieldHeight / 2f - 8f);
        IconImage(background.gameObject, "Icon", icon, ShellStyle.Muted, 40f)
            .gameObject.Place(new Vector2(0f, 0.5f), new Vector2(48f, 0f), new Vector2(40f), new Vector2(0.5f));
        var area = UiKit.TextArea(background.gameObject, 92f, rightInset);
        var hint = Label(area, "Placeholder", placeholder, ShellStyle.Body, ShellStyle.Placeholder);
        hint.gameObject.Stretch();
        var text = Label(area, "Text", "", ShellStyle.Body, ShellStyle.Ink);
        text.gameObject.Stretch();
        return UiKit.FieldOn(background, text, hint, contentType);
    }

    /// <summary>A small round check box with a label on its right; the tick shows while on.</summary>
    public static Toggle CheckToggle(SceneObject parent, string name, string label, bool isOn)
    {
        var o = UiKit.Element(parent, name);
        var hit = o.AddComponent<Image>();
        hit.color = Color.clear;
        var box = Rounded(o, "Background", ShellStyle.Placeholder, 18f, outline: true);
        box.gameObject.Place(new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(36f), new Vector2(0.5f));
        box.raycastTarget = false;
        var tick = Rounded(box.gameObject, "Checkmark", ShellStyle.Accent, 18f);
        tick.gameObject.Stretch();
        tick.raycastTarget = false;
        IconImage(tick.gameObject, "Tick", Icon.Check, ShellStyle.White, 26f).gameObject.Stretch(5f, 5f, 5f, 5f);
        Label(o, "Label", label, ShellStyle.Small, ShellStyle.Muted).gameObject.Stretch(left: 48f);
        var toggle = o.AddComponent<Toggle>();
        toggle.targetGraphic = hit;
        toggle.graphic = tick;
        toggle.SetIsOnWithoutNotify(isOn);
        o.AddComponent<ToggleShows>().target = tick.gameObject;
        return toggle;
    }

    /// <summary>A full-screen scrim that takes every hit below a dialog or a sheet.</summary>
    public static Image Scrim(SceneObject parent, string name = "Scrim")
    {
        var scrim = UiKit.Image(parent, name, ShellStyle.Scrim);
        scrim.gameObject.Stretch();
        return scrim;
    }

    /// <summary>A white header bar across the top with a centred title.</summary>
    public static SceneObject Header(SceneObject parent, string title)
    {
        var bar = UiKit.Image(parent, "Header", ShellStyle.Card).gameObject.TopBand(0f, ShellStyle.HeaderHeight);
        Label(bar, "Title", title, ShellStyle.Heading, ShellStyle.Ink, TextAnchor.MiddleCenter, FontStyle.Bold)
            .gameObject.Stretch(left: 140f, right: 140f);
        UiKit.Image(bar, "Rule", ShellStyle.Line).gameObject.BottomBand(0f, 2f);
        return bar;
    }

    /// <summary>Anchors across the parent's full width at a distance from its top, with a height.</summary>
    public static SceneObject TopBand(this SceneObject o, float top, float height, float left = 0f, float right = 0f)
    {
        var rt = o.Rect();
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(-(left + right), height);
        rt.anchoredPosition = new Vector2((left - right) / 2f, -top);
        return o;
    }

    /// <summary>Anchors across the parent's full width at a distance from its bottom, with a height.</summary>
    public static SceneObject BottomBand(this SceneObject o, float bottom, float height, float left = 0f, float right = 0f)
    {
        var rt = o.Rect();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = new Vector2(1f, 0f);
        rt.pivot = new Vector2(0.5f, 0f);
        rt.sizeDelta = new Vector2(-(left + right), height);
        rt.anchoredPosition = new Vector2((left - right) / 2f, bottom);
        return o;
    }

    /// <summary>Shows a texture in a raw image cropped to the image's shape (no stretching).</summary>
    public static void ShowCovered(RawImage image, Texture2D texture)
    {
        image.texture = texture;
        image.color = Color.white;
        var size = image.rectTransform.rect.size;
        if (size.X <= 0f || size.Y <= 0f || texture.width <= 0 || texture.height <= 0)
        {
            image.uvRect = new Rect(0, 0, 1, 1);
            return;
        }
        float box = size.X / size.Y, picture = (float)texture.width / texture.height;
        image.uvRect = picture > box
            ? new Rect((1f - box / picture) / 2f, 0f, box / picture, 1f)
            : new Rect(0f, (1f - picture / box) / 2f, 1f, picture / box);
    }
}
