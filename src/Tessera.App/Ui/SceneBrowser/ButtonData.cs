/*
 * Builds the scene browser's room cards and filter chips, and fills the cards with room data.
 * SceneTemplates.Register has to run before a template is instantiated; it gives UiTemplates a
 * builder for each name, with one ButtonData method making both card shapes. A card made from a
 * template shows nothing until SetData stores its room, requests the thumbnail and binds the
 * button to EnterScene. EnterScene then hands the bundle name, path and id to SceneOpening. A chip
 * carries an ItemChangeColor that recolours its label when called.
 */
using System.Globalization;
using System.Numerics;
using Tessera.App.App;
using Tessera.App.Net;
using Tessera.App.Ui.Home;
using Tessera.App.Ui.Style;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.SceneBrowser;

/// <summary>One room of the scene browser (templates "SceneItem" and "GridSceneItem").</summary>
public sealed class ButtonData : Component
{
    public RawImage thumbnailSprite = null!;
    public Text sceneNumber = null!;
    public Text activity = null!;
    public Button enterSceneButton = null!;
    public string? sceneAbBagPath;
    /// <summary>
    /// Null until SetData; EnterScene does nothing while it is.
    /// </summary>
    public SceneData? sceneData;

    /// <summary>The thumbnail's address: the record's picture cut before its first "?".</summary>
    public static string ThumbnailUrl(string? sceneImageFileId)
    {
        var url = sceneImageFileId ?? "";
        // "room.png?w=200" becomes "room.png", and an address without "?" is returned whole. Null
        // gives an empty string, which SetData takes as no picture.
        int query = url.IndexOf('?');
        return query < 0 ? url : url[..query];
    }

    /// <summary>The bundle name a room of the list is cached under: "{0}_Android".</summary>
    public static string BundleName(int sceneId) => string.Format(CultureInfo.InvariantCulture, "{0}_Android", sceneId);

    public void SetData(SceneData data)
    {
        sceneData = data;
        var thumbnail = ThumbnailUrl(data.sceneImageFileId);
        if (thumbnail.Length > 0)
            _ = NetWorkRequest.instance?.GetSprite(thumbnail, texture =>
            {
                // The list may have been rebuilt before the picture arrives, so a destroyed card
                // is left untouched.
                if (!IsDestroyed) ShellKit.ShowCovered(thumbnailSprite, texture);
            }, "场景缩略图 " + data.sceneName);
        sceneNumber.text = data.sceneName ?? "";
        activity.text = data.is_hot.ToString(CultureInfo.InvariantCulture);
        sceneAbBagPath = data.sceneAndroidModelFileId;
        // Cleared first so that a card filled again still opens its room once per tap.
        enterSceneButton.onClick.RemoveAllListeners();
        enterSceneButton.onClick.AddListener(EnterScene);
    }

    /// <summary>Opens the room: the room's download starts and the editing screen comes up in landscape.</summary>
    public void EnterScene()
    {
        if (sceneData is not { } data) return;
        SceneOpening.OpenFromList(BundleName(data.sceneId), sceneAbBagPath, data.sceneId);
    }

    /// <summary>A list row (wide picture) or a grid cell (tall picture), the whole card opening the room.</summary>
    internal static SceneObject BuildTemplate(bool grid)
    {
        // The grid size comes from SceneListRoot, as does the row height, so changes there reach
        // the template; the picture heights below are fixed and must still leave room for the
        // text.
        var size = grid ? SceneListRoot.GridCell : new Vector2(686f, SceneListRoot.ListItemHeight);
        float picture = grid ? 360f : 530f;
        var o = UiKit.Element(null, grid ? SceneTemplates.GridSceneItem : SceneTemplates.SceneItem);
        o.Rect().sizeDelta = size;
        var card = ShellKit.Rounded(o, "Card", ShellStyle.Card, 22f);
        card.gameObject.Stretch();
        var button = card.AddComponent<Button>();
        button.targetGraphic = card;

        var frame = UiKit.Image(card.gameObject, "Frame", ShellStyle.Field).gameObject.TopBand(12f, picture, 12f, 12f);
        ShellKit.IconImage(frame, "Placeholder", Icon.Picture, ShellStyle.Placeholder, grid ? 80f : 110f).gameObject
            .Place(new Vector2(0.5f), Vector2.Zero, new Vector2(grid ? 80f : 110f));
        var thumbnail = UiKit.RawImage(frame, "thumbnailSprite");
        thumbnail.gameObject.Stretch();
        // Clear until a picture is set, so the placeholder behind it is what shows while loading
        // or when the room has none.
        thumbnail.color = Tessera.Engine.Rendering.Color.clear;
        thumbnail.raycastTarget = false;

        // Top of the text under the picture: 12 + 360 + 14 = 386 in a grid cell, 12 + 530 + 20 =
        // 562 in a list row. The heat line follows 50 or 62 lower, at 436 or 624.
        float textTop = 12f + picture + (grid ? 14f : 20f);
        var name = ShellKit.Label(card.gameObject, "sceneNumber", "", grid ? ShellStyle.Body : ShellStyle.Heading - 2,
            ShellStyle.Ink, style: FontStyle.Bold);
        name.gameObject.TopBand(textTop, grid ? 44f : 52f, 24f, 24f);
        var heat = UiKit.Element(card.gameObject, "Heat").TopBand(textTop + (grid ? 50f : 62f), 40f, 24f, 24f);
        // The flame is centred at 15 and 30 wide, so it fills 0 to 30; the caption starts at 40
        // and the figure at 100.
        ShellKit.IconImage(heat, "Flame", Icon.Flame, ShellStyle.Warm, 30f).gameObject
            .Place(new Vector2(0f, 0.5f), new Vector2(15f, 0f), new Vector2(30f), new Vector2(0.5f));
        ShellKit.Label(heat, "Caption", "热度", ShellStyle.Small, ShellStyle.Muted).gameObject.Stretch(left: 40f);
        var activity = ShellKit.Label(heat, "activity", "", ShellStyle.Small, ShellStyle.Warm, style: FontStyle.Bold);
        activity.gameObject.Stretch(left: 100f);
        // The list row alone has space for this pill. It is no button of its own: the card behind
        // it takes the tap, so pill and picture do the same.
        if (!grid)
        {
            var go = ShellKit.Rounded(card.gameObject, "Go", ShellStyle.AccentSoft, 28f);
            go.gameObject.Place(new Vector2(1f, 0f), new Vector2(-24f, 30f), new Vector2(196f, 64f), new Vector2(1f, 0f));
            go.raycastTarget = false;
            ShellKit.Label(go.gameObject, "Text", "开始设计", ShellStyle.Small, ShellStyle.Accent, TextAnchor.MiddleCenter, FontStyle.Bold)
                .gameObject.Stretch();
        }

        var data = o.AddComponent<ButtonData>();
        data.thumbnailSprite = thumbnail;
        data.sceneNumber = name;
        data.activity = activity;
        // The card's own button, which is why a tap anywhere on the card enters the room.
        data.enterSceneButton = button;
        return o;
    }
}

/// <summary>Makes a toggle's label white while it is on and black while it is off.</summary>
public sealed class ItemChangeColor : Component
{
    public Text itemText = null!;

    public void ChangeColor()
    {
        // Does not listen to the toggle itself: whoever uses the chip has to call it after each
        // change of state, and once at the start. Without a Toggle on the same object nothing
        // happens.
        if (GetComponent<Toggle>() is { } toggle) itemText.color = toggle.isOn ? ShellStyle.White : ShellStyle.Black;
    }
}

/// <summary>The scene browser's templates by name.</summary>
public static class SceneTemplates
{
    public const string SceneItem = "SceneItem";
    public const string GridSceneItem = "GridSceneItem";
    public const string SceneTypeToggle = "SceneTypeToggle";

    /// <summary>
    /// Registers builders, not finished objects; the names double as the root object names of what
    /// they build.
    /// </summary>
    public static void Register()
    {
        UiTemplates.Register(SceneItem, () => ButtonData.BuildTemplate(grid: false));
        UiTemplates.Register(GridSceneItem, () => ButtonData.BuildTemplate(grid: true));
        UiTemplates.Register(SceneTypeToggle, BuildChip);
    }

    /// <summary>A filter chip: grey while off, accent with a white label while on.</summary>
    private static SceneObject BuildChip()
    {
        var o = UiKit.Element(null, SceneTypeToggle);
        o.Rect().sizeDelta = new Vector2(150f, 64f);
        var background = ShellKit.Rounded(o, "Background", ShellStyle.Field, 32f);
        background.gameObject.Stretch();
        // Lies over the grey background and is the toggle's graphic, so it appears while the chip
        // is on. The label is added after it to stay readable on top.
        var on = ShellKit.Rounded(o, "On", ShellStyle.Accent, 32f);
        on.gameObject.Stretch();
        on.raycastTarget = false;
        // FilterPanelBackGround finds this child by the name "Label" to set the chip's caption.
        var label = ShellKit.Label(o, "Label", "", ShellStyle.Small, ShellStyle.Black, TextAnchor.MiddleCenter);
        label.gameObject.Stretch(8f, 8f);
        var toggle = o.AddComponent<Toggle>();
        toggle.targetGraphic = background;
        toggle.graphic = on;
        // No listener is attached here; the filter sheet adds one to each chip it instantiates.
        o.AddComponent<ItemChangeColor>().itemText = label;
        return o;
    }
}
