/*
 * Builds and fills one selectable entry for a shop account. BuildTemplate makes a parentless card
 * whose root carries both the Toggle and this component, and Init then writes one account's data
 * into it. The two halves meet only through child names such as "StoreName" and "ico", so a name
 * changed in one must change in the other. Selection is shown by an outline and a tick that follow
 * the toggle.
 */
using System.Numerics;
using Tessera.App.Ui.Style;
using Tessera.Engine.Logging;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.Account;

/// <summary>One shop account of the signed-in person, as an entry of the shop list (template "Shop").</summary>
public sealed class ShopInfo : Component
{
    public const string TemplateName = "Shop";

    /// <summary>
    /// Init stores its arguments here unchanged, nulls included and without the captions shown on
    /// the card. Assigning a field later does not refresh the labels.
    /// </summary>
    public string? token;
    public string? userName;
    public string? userIPhone;
    public string? userStoreName;
    public string? userAttributionBrand;
    public string? userStoreAddress;
    public string? userSpritePath;
    public string? dutiesName;

    /// <summary>Fills the entry; a null sprite leaves the template's picture in place.</summary>
    public void Init(Sprite? sp, string? storeName, string? attributionBrand, string? storeAddress, string? tokenInfo,
        ToggleGroup toggleGroup, string? username, string? useriphone, string? userspritepath, string? duties_name)
    {
        // Registered with the log before the token is stored on the entry.
        Log.AddSecret(tokenInfo);
        if (sp != null) SetLogo(sp);
        SetText("StoreName", storeName ?? "");
        // A null value concatenates as empty text, so the line then shows its caption alone.
        SetText("AttributionBrand", "归属品牌：" + attributionBrand);
        SetText("StoreAddress", "门店地址：" + storeAddress);
        SetText("DutyTxt", "职务名称：" + duties_name);
        // Requires the Toggle on this same object; without it the call throws before any field
        // below is set.
        GetComponent<Toggle>()!.group = toggleGroup;
        token = tokenInfo;
        userName = username;
        userIPhone = useriphone;
        userStoreName = storeName;
        userAttributionBrand = attributionBrand;
        userStoreAddress = storeAddress;
        userSpritePath = userspritepath;
        dutiesName = duties_name;
    }

    public void SetLogo(Sprite sp)
    {
        if (gameObject.Find("ico")?.GetComponent<Image>() is not { } ico) return;
        ico.sprite = sp;
        // The template tints this image with the soft accent; white lets the logo show in its own
        // colours.
        ico.color = ShellStyle.White;
        if (ico.gameObject.Find("Placeholder") is { } placeholder) placeholder.SetActive(false);
    }

    private void SetText(string child, string value)
    {
        // A missing child or Text is skipped silently, so a misspelt name shows up only as an
        // unfilled label.
        if (gameObject.Find(child)?.GetComponent<Text>() is { } text) text.text = value;
    }

    /// <summary>The entry: a card that is a toggle, with the logo, the four texts and a tick while chosen.</summary>
    internal static SceneObject BuildTemplate()
    {
        var o = UiKit.Element(null, TemplateName);
        o.Rect().sizeDelta = new Vector2(686f, 236f);
        var card = ShellKit.Rounded(o, "Card", ShellStyle.Card).gameObject.Stretch();
        var frame = ShellKit.Rounded(o, "Selected", ShellStyle.Accent, ShellStyle.Radius, outline: true);
        frame.gameObject.Stretch();
        // The outline is stretched over the whole card, so it must not take the pointer hits meant
        // for the card.
        frame.raycastTarget = false;

        var ico = ShellKit.Rounded(o, "ico", ShellStyle.AccentSoft, 16f);
        ico.gameObject.Place(new Vector2(0f, 0.5f), new Vector2(28f, 0f), new Vector2(132f), new Vector2(0f, 0.5f));
        ico.raycastTarget = false;
        ShellKit.IconImage(ico.gameObject, "Placeholder", Icon.Store, ShellStyle.Accent, 72f).gameObject
            .Place(new Vector2(0.5f), Vector2.Zero, new Vector2(72f));

        // The logo spans 28 to 160, so text from 186 leaves a gap of 26. The tick takes 30 + 44 =
        // 74 on the right, so 96 leaves 22.
        const float left = 186f, right = 96f;
        ShellKit.Label(o, "StoreName", "", ShellStyle.Body + 2, ShellStyle.Ink, style: FontStyle.Bold)
            .gameObject.TopBand(26f, 46f, left, right);
        ShellKit.Label(o, "AttributionBrand", "归属品牌：", ShellStyle.Small - 1, ShellStyle.Muted).gameObject.TopBand(82f, 38f, left, right);
        ShellKit.Label(o, "StoreAddress", "门店地址：", ShellStyle.Small - 1, ShellStyle.Muted).gameObject.TopBand(124f, 38f, left, right);
        ShellKit.Label(o, "DutyTxt", "职务名称：", ShellStyle.Small - 1, ShellStyle.Muted).gameObject.TopBand(166f, 38f, left, right);

        var tick = ShellKit.Rounded(o, "Tick", ShellStyle.Accent, 22f);
        tick.gameObject.Place(new Vector2(1f, 0.5f), new Vector2(-30f, 0f), new Vector2(44f), new Vector2(1f, 0.5f));
        tick.raycastTarget = false;
        ShellKit.IconImage(tick.gameObject, "Check", Icon.Check, ShellStyle.White, 30f).gameObject.Stretch(7f, 7f, 7f, 7f);

        var toggle = o.AddComponent<Toggle>();
        toggle.targetGraphic = card.GetComponent<Image>();
        toggle.graphic = tick;
        o.AddComponent<ToggleShows>().target = tick.gameObject;
        toggle.onValueChanged.AddListener(on => frame.enabled = on);
        // The listener runs only when the value changes, so the unselected look is set here.
        frame.enabled = false;
        o.AddComponent<ShopInfo>();
        return o;
    }
}
