/*
 * Shows the signed-in user's profile and offers the way out of the application. MyInfoPanel.Build
 * assembles the screen from Info, the card with its buttons, and SignOutPanel, the confirmation
 * laid over it; both the screen and the confirmation start hidden. LoginSelection fills the card
 * through Info.SetData once a shop is confirmed, first without an avatar and again when the
 * picture arrives. The sign-out button only opens the confirmation, whose second button quits.
 */
using System.Numerics;
using Tessera.App.App;
using Tessera.App.Ui.Home;
using Tessera.App.Ui.Style;
using Tessera.Engine.Platform;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.Account;

/// <summary>The profile screen: the profile card, and the sign-out confirmation.</summary>
public sealed class MyInfoPanel : Component
{
    /// <summary>
    /// Build assigns these while the object is inactive, so Awake can bind the button when the
    /// panel is first shown.
    /// </summary>
    public Button ReturnBtn = null!;
    public Info Info = null!;
    public SignOutPanel SignOutPanel = null!;

    /// <summary>
    /// Going back swaps this panel for the scene browser. Without a current root the panel still
    /// hides and nothing takes its place.
    /// </summary>
    protected override void Awake() => ReturnBtn.onClick.AddListener(() =>
    {
        gameObject.SetActive(false);
        UserUIRoot.Current?.SelectScenePanel.gameObject.SetActive(true);
    });

    internal static MyInfoPanel Build(SceneObject parent)
    {
        var o = UiKit.Element(parent, "MyInfoPanel").Stretch();
        o.SetActive(false);
        UiKit.Image(o, "Page", ShellStyle.Page).gameObject.Stretch();
        var header = ShellKit.Header(o, "个人信息");
        var back = ShellKit.IconButton(header, "ReturnBtn", Icon.Back, ShellStyle.Ink);
        back.gameObject.Place(new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(88f), new Vector2(0f, 0.5f));

        var info = Info.Build(o);
        // Built after the card, since the confirmation has to cover it when shown.
        var signOut = SignOutPanel.Build(o);

        var panel = o.AddComponent<MyInfoPanel>();
        panel.ReturnBtn = back;
        panel.Info = info;
        panel.SignOutPanel = signOut;
        return panel;
    }
}

/// <summary>The profile card, filled from the chosen shop account or from a sign-in link.</summary>
public sealed class Info : Component
{
    public RawImage Avatar = null!;
    public Text NameTxt = null!;
    public Text PhoneNumberTxt = null!;
    public Text BrandTxt = null!;
    public Text StoreNameTxt = null!;
    public Text StoreAddressTxt = null!;
    public Button SignOutBtn = null!;
    public Button DestroyUserBtn = null!;
    public Text DutiesNameTxt = null!;

    protected override void Awake()
    {
        // Looks the confirmation up through the root at click time, so Info needs no reference to
        // its sibling; with no current root the click does nothing.
        SignOutBtn.onClick.AddListener(() => UserUIRoot.Current?.MyInfoPanel.SignOutPanel.gameObject.SetActive(true));
        DestroyUserBtn.onClick.AddListener(() =>
            Waiting.Ask(ShellMessages.DestroyAccount + GlobalData.app_service_mobile, ShellMessages.Confirm, () => { }));
    }

    /// <summary>Shows the avatar and the six texts as given; without an avatar (none, or not there yet) the placeholder shows.</summary>
    public void SetData(Texture2D? sprite, string? userName, string? mobile, string? attributionBrand, string? storeName,
        string? storeAddress, string? dutiesName)
    {
        // Every call replaces the whole card, so a caller that only has a new avatar must pass the
        // six texts again, as LoginSelection does when the download ends.
        if (sprite != null) ShellKit.ShowCovered(Avatar, sprite);
        else
        {
            Avatar.texture = null;
            // The placeholder icon lies under the avatar in the same frame, so making the image
            // transparent uncovers it. Dropping the texture also keeps a previous user's picture
            // from staying on the card.
            Avatar.color = Color.clear;
        }
        // A missing value becomes an empty text, so nothing from an earlier account remains in
        // that line.
        NameTxt.text = userName ?? "";
        PhoneNumberTxt.text = mobile ?? "";
        BrandTxt.text = attributionBrand ?? "";
        StoreNameTxt.text = storeName ?? "";
        StoreAddressTxt.text = storeAddress ?? "";
        DutiesNameTxt.text = dutiesName ?? "";
    }

    internal static Info Build(SceneObject parent)
    {
        const float side = ShellStyle.Margin;
        var o = UiKit.Element(parent, "Info").TopBand(ShellStyle.HeaderHeight + 32f, 1000f, side, side);

        // The blocks are stacked by fixed offsets: the card ends at 220, the details run from 250
        // to 250 + 336 = 586, and the buttons start at 640 and 756. A taller block means moving
        // those below it.
        var card = ShellKit.Rounded(o, "Card", ShellStyle.Card).gameObject.TopBand(0f, 220f);
        var avatarFrame = ShellKit.Rounded(card, "AvatarFrame", ShellStyle.AccentSoft, 20f);
        avatarFrame.gameObject.Place(new Vector2(0f, 0.5f), new Vector2(36f, 0f), new Vector2(140f), new Vector2(0f, 0.5f));
        ShellKit.IconImage(avatarFrame.gameObject, "Placeholder", Icon.User, ShellStyle.Accent, 80f).gameObject
            .Place(new Vector2(0.5f), Vector2.Zero, new Vector2(80f));
        var avatar = UiKit.RawImage(avatarFrame.gameObject, "Avatar");
        // The inset of 6 leaves a rim of the frame around the picture: 140 - 12 = 128 across.
        avatar.gameObject.Stretch(6f, 6f, 6f, 6f);
        // Starts transparent, the same state SetData sets without an avatar, so the placeholder
        // shows before the first call.
        avatar.color = Color.clear;
        avatar.raycastTarget = false;
        var name = ShellKit.Label(card, "NameTxt", "", ShellStyle.Heading, ShellStyle.Ink, style: FontStyle.Bold);
        // The texts start at 206: the frame's offset of 36, its width of 140 and a gap of 30.
        name.gameObject.TopBand(44f, 50f, 206f, 24f);
        var duty = ShellKit.Label(card, "DutiesNameTxt", "", ShellStyle.Small, ShellStyle.Accent);
        duty.gameObject.TopBand(102f, 36f, 206f, 24f);
        var phone = ShellKit.Label(card, "PhoneNumberTxt", "", ShellStyle.Small, ShellStyle.Muted);
        phone.gameObject.TopBand(144f, 36f, 206f, 24f);

        // Three rows of 112, the height Row uses; another row needs both this factor and the
        // offsets of the buttons raised.
        var details = ShellKit.Rounded(o, "Details", ShellStyle.Card).gameObject.TopBand(250f, 3 * 112f);
        var brand = Row(details, 0, "归属品牌", "BrandTxt");
        var store = Row(details, 1, "所属门店", "StoreNameTxt");
        var address = Row(details, 2, "门店地址", "StoreAddressTxt");

        var signOut = ShellKit.PrimaryButton(o, "SignOutBtn", "退出登录");
        signOut.gameObject.TopBand(640f, ShellStyle.ButtonHeight, 24f, 24f);
        var destroy = ShellKit.SecondaryButton(o, "DestroyUserBtn", "注销账户", ShellStyle.Danger);
        destroy.gameObject.TopBand(756f, ShellStyle.ButtonHeight, 24f, 24f);

        var info = o.AddComponent<Info>();
        info.Avatar = avatar;
        info.NameTxt = name;
        info.PhoneNumberTxt = phone;
        info.BrandTxt = brand;
        info.StoreNameTxt = store;
        info.StoreAddressTxt = address;
        info.SignOutBtn = signOut;
        info.DestroyUserBtn = destroy;
        info.DutiesNameTxt = duty;
        return info;
    }

    /// <summary>
    /// Places a caption at the left and an empty value at the right, and returns the value for
    /// SetData to fill. The index sets the position: row 2 starts at 2 * 112 = 224 and ends at 336,
    /// the bottom of the details card.
    /// </summary>
    private static Text Row(SceneObject card, int index, string caption, string valueName)
    {
        var row = UiKit.Element(card, caption).TopBand(index * 112f, 112f);
        ShellKit.Label(row, "Caption", caption, ShellStyle.Body, ShellStyle.Muted).gameObject.Stretch(left: 36f);
        var value = ShellKit.Label(row, valueName, "", ShellStyle.Body, ShellStyle.Ink, TextAnchor.MiddleRight);
        value.gameObject.Stretch(left: 200f, right: 36f);
        // The rule sits on a row's upper edge, so the first row has none and lines appear only
        // between rows.
        if (index > 0) UiKit.Image(row, "Rule", ShellStyle.Line).gameObject.TopBand(0f, 2f, 36f, 36f);
        return value;
    }
}

/// <summary>The sign-out confirmation; signing out ends the application and keeps the remembered sign-in.</summary>
public sealed class SignOutPanel : Component
{
    public Button CancelBtn = null!;
    public Button SureOutBtn = null!;

    protected override void Awake()
    {
        // Hides the object holding scrim and dialog alike, which leaves the profile usable again;
        // the panel can be opened any number of times.
        CancelBtn.onClick.AddListener(() => gameObject.SetActive(false));
        SureOutBtn.onClick.AddListener(Device.Quit);
    }

    internal static SignOutPanel Build(SceneObject parent)
    {
        var o = UiKit.Element(parent, "SignOutPanel").Stretch();
        o.SetActive(false);
        // The left button cancels and the right one quits. The dialog object itself is not needed,
        // because showing and hiding go through the parent.
        var (_, cancel, sure) = Dialog.Build(o, "退出登录", "确定要退出当前账号吗？", "取消", "退出");
        // Dialog names its buttons Left and Right; they are renamed to match the fields that hold
        // them.
        cancel.gameObject.name = "CancelBtn";
        sure.gameObject.name = "SureOutBtn";
        // Only the cancel button is passed on here, so quitting is bound to nothing but the click
        // on the other button.
        o.AddComponent(new DialogKeys { Cancel = cancel });
        var panel = o.AddComponent<SignOutPanel>();
        panel.CancelBtn = cancel;
        panel.SureOutBtn = sure;
        return panel;
    }
}
