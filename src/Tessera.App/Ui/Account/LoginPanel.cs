/*
 * Signs a user in with phone number and password, then hands the account list to the shop choice.
 * Build makes the form on a hidden object and wires its controls; Awake binds the events and fills
 * in a remembered sign-in. LoginEvent checks consent, raises the waiting overlay and sends the
 * request, which ends in SignedIn or Failed. The overlay must come down on either path: Failed
 * lowers it after a delay, SignedIn only once LoginSelection has tried the shop logos.
 */
using System.Numerics;
using Tessera.App.App;
using Tessera.App.Net;
using Tessera.App.Ui.Home;
using Tessera.App.Ui.Style;
using Tessera.Engine.Logging;
using Tessera.Engine.Loop;
using Tessera.Engine.Platform;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.Account;

/// <summary>
/// The password sign-in. When first shown it makes the cache folders, asks whether the quick
/// sign-in is offered, binds its buttons and fills the form from the remembered sign-in.
/// </summary>
public sealed class LoginPanel : Component
{
    /// <summary>The companion application's sign-in, which calls back with a sign-in link.</summary>
    public const string QuickLoginLink = "qmvapp://index?op=login";

    /// <summary>
    /// Build assigns the controls after adding the component to an inactive object, so they are set
    /// by the time Awake binds them. A control added here needs its assignment in Build too.
    /// </summary>
    public Text LoginText = null!;
    public Image LoginLogo = null!;
    public InputField UserInputField = null!;
    public InputField PINInputField = null!;
    public Button ShowPINBtn = null!;
    public Toggle SavePIN = null!;
    public Button LoginBtn = null!;
    public Toggle ProtocolToogle = null!;
    public Text PromptText = null!;
    public Button TermsOfServiceBtn = null!;
    public Button PrivacyAgreementBtn = null!;
    public Button QuickLoginBtn = null!;
    /// <summary>
    /// Both paths stay empty until CreateFiles runs in Awake.
    /// </summary>
    public string SpritePath = "";
    public string ABPath = "";

    protected override void Awake()
    {
        CreateFiles();
        // The request is not awaited, so the form is usable before the answer about the quick
        // sign-in arrives.
        GetIsShowQuickLoginButton();
        LoginBtn.onClick.AddListener(LoginEvent);
        // Enter goes on from the phone to the password and signs in from there, as on any sign-in form
        UserInputField.onSubmit.AddListener(_ => EventSystem.current?.SetSelectedGameObject(PINInputField.gameObject));
        PINInputField.onSubmit.AddListener(_ => LoginEvent());
        ShowPINBtn.onClick.AddListener(ShowPINEvent);
        TermsOfServiceBtn.onClick.AddListener(() => _ = OutsideLinks.OpenPage(ConfigureData.TERMS_OF_SERVICE));
        PrivacyAgreementBtn.onClick.AddListener(() => _ = OutsideLinks.OpenPage(ConfigureData.PRIVACY_AGREEMENT));
        QuickLoginBtn.onClick.AddListener(QuickLoginEvent);
        GetUserInfoAndLogin();
    }

    public void CreateFiles()
    {
        LocalCache.EnsureFolders();
        SpritePath = LocalCache.SpriteFolder;
        ABPath = LocalCache.BundleFolder;
    }

    public void GetIsShowQuickLoginButton() =>
        _ = NetWorkRequest.instance?.GetIsOpenQuickLogin((state, answer) =>
        {
            // Build leaves the button hidden, so an unsuccessful answer changes nothing, and a
            // successful one shows it only when its data is true.
            if (state.isSuccess == StateCode.Success) QuickLoginBtn.gameObject.SetActive(answer.data);
        });

    public UserAndPin? GetUserInfo() => UserAndPin.Load();

    public void SaveUserInfo(string user, string pin) => UserAndPin.Save(user, pin);

    /// <summary>Fills the form from the remembered sign-in; nothing is sent.</summary>
    public void GetUserInfoAndLogin()
    {
        // With nothing remembered the form stays as Build made it: empty fields and both boxes
        // unticked.
        if (GetUserInfo() is not { } remembered) return;
        // Ticked again so that the next successful sign-in keeps the pair; left unticked, SignedIn
        // would overwrite it with empty strings.
        SavePIN.isOn = true;
        // A remembered pair comes from a sign-in that had passed the consent check, so the user
        // need not tick the terms again before LoginEvent accepts the form.
        ProtocolToogle.isOn = true;
        UserInputField.text = remembered.User;
        PINInputField.text = remembered.Pin;
    }

    /// <summary>Switches the password between masked and shown, keeping the focus in the field.</summary>
    public void ShowPINEvent()
    {
        // Read before the switch, because both the new content type and the icon depend on the old
        // state. From masked, the field becomes Standard and the icon Eye; from shown, it becomes
        // Password and the icon EyeOff, which is also how Build starts.
        bool masked = PINInputField.contentType == ContentType.Password;
        PINInputField.contentType = masked ? ContentType.Standard : ContentType.Password;
        if (ShowPINBtn.gameObject.Find("Icon")?.GetComponent<Image>() is { } icon)
            icon.sprite = Icons.Get(masked ? Icon.Eye : Icon.EyeOff);
        // Clicking the button takes the focus from the field, so it is selected and activated
        // again to let typing go on.
        EventSystem.current?.SetSelectedGameObject(PINInputField.gameObject);
        PINInputField.ActivateInputField();
    }

    public void QuickLoginEvent() => _ = OutsideLinks.OpenCompanion(QuickLoginLink);

    /// <summary>
    /// Reached from the button and from Enter in the password field, so the checks belong here and
    /// not in the button's listener.
    /// </summary>
    public void LoginEvent()
    {
        if (!ProtocolToogle.isOn)
        {
            Waiting.Tell(ShellMessages.ReadTermsFirst);
            return;
        }
        // Leaves before the overlay goes up; without a network object no callback would come to
        // take it down.
        if (NetWorkRequest.instance is not { } net) return;
        Waiting.ShowOverlay();
        // Copied now, so the pair SignedIn may remember is the one that was sent, even if the
        // fields change while the request runs.
        string mobile = UserInputField.text, password = PINInputField.text;
        // Registered with the log before the request starts, so the password is known as a secret
        // by the time anything about the request could be logged.
        Log.AddSecret(password);
        // One RequestEnd serves both ways the request can finish: it wraps the answer callback and
        // also receives the request itself, with Failed for the case that no answer comes.
        var end = new RequestEnd();
        var request = net.Login(mobile, password, end.Answered<StateCode, UserData>((state, answer) =>
        {
            // Success needs the state and the data together; a successful state with null data
            // counts as a failure, since SignedIn has to have an account list.
            if (state.isSuccess == StateCode.Success && answer.data is { } info) SignedIn(info, mobile, password);
            else Failed();
        }));
        _ = end.Unanswered(request, Failed);
    }

    /// <summary>
    /// Overlay and message change together after the delay, so the form stays covered until the
    /// user is told. The typed text is left in place for another try.
    /// </summary>
    private static void Failed() => Frame.After(1f, () =>
    {
        Waiting.HideOverlay();
        Waiting.Tell(ShellMessages.SignInFailed);
    });

    private void SignedIn(UserInfo info, string mobile, string password)
    {
        // The tokens are registered as secrets first, before the avatar requests and the shop
        // choice make use of the accounts.
        foreach (var account in info.user_list) Log.AddSecret(account.token);
        // the session needs these whatever the box says; only the password is remembered by choice
        if (DataCenter.instance is { } center) center.userInfoDat = info;
        GlobalData.app_service_mobile = info.app_service_mobile;
        foreach (var account in info.user_list)
        {
            // Accounts without a picture are skipped and the downloads are not awaited, so
            // userSprite can be shorter than user_list and ordered differently: do not match the
            // two by index.
            if (string.IsNullOrEmpty(account.head)) continue;
            _ = NetWorkRequest.instance?.GetSprite(account.head, texture => DataCenter.instance?.userSprite.Add(texture), "用户头像");
        }
        // Both branches write. Signing in with the box unticked therefore replaces a pair
        // remembered earlier instead of leaving it stored.
        if (SavePIN.isOn) SaveUserInfo(mobile, password);
        else SaveUserInfo("", "");

        // UserUIRoot.Current must exist by now; unlike the network object and the data centre, it
        // is not checked for null.
        var root = UserUIRoot.Current!;
        // ShowShops fills the list while its panel is still hidden and calls back after the last
        // logo was tried. Only then do the panels change places, so the overlay covers the whole
        // wait.
        _ = root.LoginSelection.ShowShops(info, () =>
        {
            Waiting.HideOverlay();
            root.LoginSelection.gameObject.SetActive(true);
            gameObject.SetActive(false);
        });
    }

    internal static LoginPanel Build(SceneObject parent)
    {
        var o = UiKit.Element(parent, "LoginPanel").Stretch();
        // Hidden before the components are added, which holds back Awake until the panel is first
        // shown and its fields are assigned.
        o.SetActive(false);
        UiKit.Image(o, "Page", ShellStyle.Card).gameObject.Stretch();
        var scroll = UiKit.ScrollView(o, "Form");
        scroll.gameObject.Stretch();
        scroll.movementType = MovementType.Clamped;
        var form = scroll.content!.gameObject;
        // The content height is fixed by hand and has to hold the lowest band: the version caption
        // ends at 1250 + 80 = 1330, leaving 50 below it. Anything placed lower needs a larger
        // value.
        form.Rect().sizeDelta = new Vector2(0f, 1380f);
        const float side = 56f;

        var logo = ShellKit.Rounded(form, "LoginLogo", ShellStyle.Accent, 36f);
        logo.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(150f), new Vector2(0.5f, 1f));
        ShellKit.IconImage(logo.gameObject, "Mark", Icon.Logo, ShellStyle.White, 92f).gameObject
            .Place(new Vector2(0.5f), Vector2.Zero, new Vector2(92f));
        var title = ShellKit.Label(form, "LoginText", "欢迎登录", 48, ShellStyle.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.gameObject.TopBand(332f, 70f, side, side);
        ShellKit.Label(form, "Subtitle", "瓷砖空间铺贴设计 · 门店账号登录", ShellStyle.Small, ShellStyle.Muted, TextAnchor.MiddleCenter)
            .gameObject.TopBand(410f, 40f, side, side);

        var user = ShellKit.Field(form, "UserInputField", "请输入手机号", Icon.Phone);
        user.gameObject.TopBand(510f, ShellStyle.FieldHeight, side, side);
        // The inset of 100 keeps typed text clear of the eye button, which takes 88 plus a margin
        // of 8, so 96 from the right edge.
        var pin = ShellKit.Field(form, "PINInputField", "请输入密码", Icon.Lock, ContentType.Password, rightInset: 100f);
        pin.gameObject.TopBand(630f, ShellStyle.FieldHeight, side, side);
        var eye = ShellKit.IconButton(pin.gameObject, "ShowPINBtn", Icon.EyeOff, ShellStyle.Muted, 88f, 42f);
        eye.gameObject.Place(new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(88f), new Vector2(1f, 0.5f));

        var save = ShellKit.CheckToggle(form, "SavePIN", "记住密码", isOn: false);
        save.gameObject.Place(new Vector2(0f, 1f), new Vector2(side, -750f), new Vector2(240f, 64f), new Vector2(0f, 1f));

        var login = ShellKit.PrimaryButton(form, "LoginBtn", "登 录");
        login.gameObject.TopBand(840f, ShellStyle.ButtonHeight, side, side);
        var quick = ShellKit.SecondaryButton(form, "QuickLoginBtn", "一键快捷登录");
        quick.gameObject.TopBand(1060f, ShellStyle.ButtonHeight, side, side);
        // offered only when the service says so
        quick.gameObject.SetActive(false);

        // Created after the quick button but placed above it: the row spans 950 to 1014, the
        // button starts at 1060.
        var row = UiKit.Element(form, "Protocol").TopBand(950f, 64f, side, side);
        var rowLayout = row.AddComponent<HorizontalLayoutGroup>();
        rowLayout.childAlignment = TextAnchor.MiddleCenter;
        rowLayout.childControlWidth = true;
        rowLayout.spacing = 2f;
        var consent = ShellKit.CheckToggle(row, "ProtocolToogle", "", isOn: false);
        consent.gameObject.AddComponent<LayoutElement>().preferredWidth = 50f;
        var prompt = ShellKit.Label(row, "PromptText", "我已阅读并同意", ShellStyle.Small, ShellStyle.Muted, TextAnchor.MiddleCenter);
        prompt.horizontalOverflow = HorizontalWrapMode.Overflow;
        var terms = ShellKit.TextButton(row, "TermsOfServiceBtn", "《服务条款》");
        var and = ShellKit.Label(row, "And", "和", ShellStyle.Small, ShellStyle.Muted, TextAnchor.MiddleCenter);
        and.horizontalOverflow = HorizontalWrapMode.Overflow;
        var privacy = ShellKit.TextButton(row, "PrivacyAgreementBtn", "《隐私协议》");
        // The layout group is set to control widths only, so these pieces get their height of 64,
        // the row's own, by hand.
        foreach (var piece in new Component[] { prompt, terms, and, privacy }) piece.Rect().sizeDelta = new Vector2(0f, 64f);

        var version = ShellKit.Label(form, "APPVersionTxt", "", ShellStyle.Tiny, ShellStyle.Muted, TextAnchor.MiddleCenter);
        version.gameObject.TopBand(1250f, 80f, side, side);
        // The label is created empty because this component writes the caption into it on waking.
        version.AddComponent<APPVersionTxt>();

        var panel = o.AddComponent<LoginPanel>();
        panel.LoginText = title;
        panel.LoginLogo = logo;
        panel.UserInputField = user;
        panel.PINInputField = pin;
        panel.ShowPINBtn = eye;
        panel.SavePIN = save;
        panel.LoginBtn = login;
        panel.ProtocolToogle = consent;
        panel.PromptText = prompt;
        panel.TermsOfServiceBtn = terms;
        panel.PrivacyAgreementBtn = privacy;
        panel.QuickLoginBtn = quick;
        return panel;
    }
}
