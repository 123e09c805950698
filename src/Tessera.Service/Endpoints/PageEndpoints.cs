/*
 * Serves two fixed HTML pages over plain GET routes that ask for no token, so they can be read
 * before signing in. ShopPages holds the paths and Map binds each to its text. Page builds the
 * document anew for every request, so the service name comes from the options at that moment.
 */
using System.Net;
using System.Text;

namespace Tessera.Service.Endpoints;

/// <summary>Where a shop service serves its terms and privacy pages, under its base address.</summary>
public static class ShopPages
{
    public const string TermsPath = "/pages/terms";
    public const string PrivacyPath = "/pages/privacy";
}

/// <summary>
/// The terms of service and the privacy policy the sign-in screen asks the user to read: plain
/// HTML pages in Chinese that name the service, readable in any browser.
/// </summary>
internal static class PageEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet(ShopPages.TermsPath, (ShopContext shop) => Page(shop.Options.Name, "服务条款", Terms));
        app.MapGet(ShopPages.PrivacyPath, (ShopContext shop) => Page(shop.Options.Name, "隐私政策", Privacy));
    }

    /// <summary>
    /// Each entry becomes one paragraph and is a format string: {0} takes the service name. A
    /// literal brace must be doubled, or string.Format throws when the page is requested.
    /// </summary>
    private static readonly string[] Terms =
    [
        "本条款适用于门店工作人员使用{0}（以下简称“本服务”）进行瓷砖铺贴设计、保存与展示的全部活动。登录即表示您已阅读并同意本条款。",
        "账号由所属门店开通，仅供本人在门店业务中使用。请妥善保管账号与密码，不得转借他人；因保管不善造成的损失由账号持有人承担。",
        "样板间、产品图片与铺贴方案仅用于向顾客展示效果，实际铺贴效果以实物为准。请勿将本服务中的内容用于与门店业务无关的用途。",
        "您保存的设计及其全景图片存放在门店的服务器上，门店可在业务需要时查看、导出或删除。",
        "门店可根据业务需要调整本服务的功能与本条款，调整后的条款在本页面公布后生效。如有疑问，请联系门店客服。",
    ];

    private static readonly string[] Privacy =
    [
        "{0}（以下简称“本服务”）重视您的个人信息保护。本政策说明本服务收集哪些信息、如何使用以及您享有的权利。",
        "我们收集的信息：登录所用的手机号码与密码（密码仅以不可逆的方式校验，不以明文保存）、您所属的门店与职务、您保存的设计名称、型号、场景数据与全景图片。",
        "信息的用途：仅用于登录验证、展示您的门店信息、保存与查看您的设计。我们不会将您的信息出售或提供给与门店业务无关的第三方。",
        "本机保存的信息：勾选“记住密码”后，密码经加密保存在本机的应用数据文件夹中，仅当前系统用户可读；取消勾选后不再保存。",
        "您的权利：您可以随时退出登录；如需注销账号或删除已保存的设计，请联系门店客服办理。",
    ];

    /// <summary>
    /// Only the service name is HTML-encoded; title and paragraphs go in as written, so they must
    /// be valid markup already.
    /// </summary>
    private static IResult Page(string service, string title, string[] paragraphs)
    {
        var name = WebUtility.HtmlEncode(service);
        var html = new StringBuilder()
            .Append("<!DOCTYPE html>\n<html lang=\"zh-CN\">\n<head>\n<meta charset=\"utf-8\">\n")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">\n")
            .Append("<title>").Append(title).Append(" · ").Append(name).Append("</title>\n")
            .Append("<style>body{max-width:46em;margin:2em auto;padding:0 1.2em;font:17px/1.8 sans-serif;color:#222}")
            .Append("h1{font-size:1.6em}p{margin:0 0 1em}</style>\n</head>\n<body>\n")
            .Append("<h1>").Append(name).Append(' ').Append(title).Append("</h1>\n");
        // The name is an argument, not part of the format, so braces in it stay literal. The style
        // block, full of braces, is appended without formatting.
        foreach (var paragraph in paragraphs) html.Append("<p>").Append(string.Format(paragraph, name)).Append("</p>\n");
        html.Append("</body>\n</html>\n");
        return Results.Text(html.ToString(), "text/html; charset=utf-8");
    }
}
