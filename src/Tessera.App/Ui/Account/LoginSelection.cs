using System.Numerics;
using Tessera.App.App;
using Tessera.App.Net;
using Tessera.App.Ui.Home;
using Tessera.App.Ui.SceneBrowser;
using Tessera.App.Ui.Style;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.Account;

/// <summary>The choice of one shop account after a password sign-in.</summary>
public sealed class LoginSelection : Component
{
    public Text Title = null!;
    public ScrollRect StoreScrollView = null!;
    public Button SureBtn = null!;

    private SceneObject Content => StoreScrollView.content!.gameObject;
    private ToggleGroup Group => Content.GetComponent<ToggleGroup>()!;

    protected override void Awake() => SureBtn.onClick.AddListener(SureEvent);

    /// <summary>The shop entries in the list, in order.</summary>
    public IEnumerable<ShopInfo> Entries => Content.children.Select(c => c.GetComponent<ShopInfo>()).OfType<ShopInfo>();

    /// <summary>
    /// Makes one entry per account in answer order, the first ticked, then fetches the logos one
    /// after another into their entries; <paramref name="done"/> runs once every logo was tried.
    /// </summary>
    public async Task ShowShops(UserInfo info, Action done)
    {
        foreach (var old in Content.children.ToArray()) SceneObject.DestroyImmediate(old);
        var entries = new List<(ShopInfo entry, string? logo)>();
        foreach (var account in info.user_list)
        {
            var entry = UiTemplates.Instantiate(ShopInfo.TemplateName, Content).GetComponent<ShopInfo>()!;
            entry.Init(null, account.shop?.name, account.brand_name, account.shop?.address, account.token, Group,
                info.username, info.mobile, account.head, account.duties_name);
            entries.Add((entry, account.shop?.logo));
        }
        if (entries.Count > 0) entries[0].entry.GetComponent<Toggle>()!.isOn = true;

        if (NetWorkRequest.instance is { } net)
        {
            // one logo at a time, each into its own entry: a missing or failed logo skips only itself
            foreach (var (entry, logo) in entries)
                await net.GetShopLogo([logo], sprite => { if (!entry.IsDestroyed) entry.SetLogo(sprite); }, () => { });
        }
        done();
    }

    /// <summary>Confirms the ticked entry: its brand and token become the signed-in state.</summary>
    public void SureEvent()
    {
        Waiting.ShowOverlay();
        var chosen = Group.GetFirstActiveToggle()?.GetComponent<ShopInfo>();
        if (chosen == null)
        {
            Waiting.HideOverlay();
            Waiting.Tell(ShellMessages.NoShopAccount);
            return;
        }
        GlobalData.BrandName = chosen.userAttributionBrand;
        ConfigureData.Token = chosen.token;
        // the card is filled at once; the avatar follows when it arrives
        void Profile(Texture2D? avatar) => UserUIRoot.Current?.MyInfoPanel.Info.SetData(avatar, chosen.userName, chosen.userIPhone,
            chosen.userAttributionBrand, chosen.userStoreName, chosen.userStoreAddress, chosen.dutiesName);
        Profile(null);
        if (!string.IsNullOrEmpty(chosen.userSpritePath)) _ = NetWorkRequest.instance?.GetSprite(chosen.userSpritePath, Profile, "用户头像");
        FirstRequest();
    }

    /// <summary>The scene browser's initial load after a password sign-in.</summary>
    public void FirstRequest() => UserUIRoot.Current?.SelectScenePanel.FirstRequest(InitialLoad.SignIn);

    internal static LoginSelection Build(SceneObject parent)
    {
        var o = UiKit.Element(parent, "LoginSelection").Stretch();
        o.SetActive(false);
        UiKit.Image(o, "Page", ShellStyle.Page).gameObject.Stretch();
        var header = ShellKit.Header(o, "选择门店");
        var title = header.Find("Title")!.GetComponent<Text>()!;
        ShellKit.Label(o, "Hint", "您的账号关联了以下门店，请选择一个进入", ShellStyle.Small, ShellStyle.Muted)
            .gameObject.TopBand(ShellStyle.HeaderHeight + 24f, 44f, ShellStyle.Margin, ShellStyle.Margin);

        var scroll = UiKit.ScrollView(o, "StoreScrollView");
        scroll.gameObject.Stretch(top: ShellStyle.HeaderHeight + 84f, bottom: 180f);
        var content = scroll.content!.gameObject;
        content.AddComponent<ToggleGroup>();
        var list = content.AddComponent<VerticalLayoutGroup>();
        list.spacing = 24f;
        list.padding = new RectOffset(ShellStyle.Margin, ShellStyle.Margin, 8f, 24f);
        list.childAlignment = TextAnchor.UpperCenter;
        list.childControlWidth = true;
        list.childForceExpandWidth = true;
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;

        var bar = UiKit.Image(o, "Bar", ShellStyle.Card).gameObject.BottomBand(0f, 180f);
        UiKit.Image(bar, "Rule", ShellStyle.Line).gameObject.TopBand(0f, 2f);
        var sure = ShellKit.PrimaryButton(bar, "SureBtn", "确 定");
        sure.gameObject.TopBand(40f, ShellStyle.ButtonHeight, 56f, 56f);

        var selection = o.AddComponent<LoginSelection>();
        selection.Title = title;
        selection.StoreScrollView = scroll;
        selection.SureBtn = sure;
        return selection;
    }
}
