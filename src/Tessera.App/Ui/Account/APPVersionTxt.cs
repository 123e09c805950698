using System.Globalization;
using Tessera.App.App;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.Account;

/// <summary>The version caption: the publisher, then "当前版本是:V" and the version in its shortest form.</summary>
public sealed class APPVersionTxt : Component
{
    public const string Publisher = "Tessera 瓷砖铺贴 出品";

    public static string Caption =>
        Publisher + "\n当前版本是:V" + ConfigureData.AppVersion.ToString(CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        if (GetComponent<Text>() is { } text) text.text = Caption;
    }
}
