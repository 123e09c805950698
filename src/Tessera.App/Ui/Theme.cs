using Tessera.Engine.Rendering;

namespace Tessera.App.Ui;

/// <summary>The colours and text sizes every panel shares.</summary>
public static class Theme
{
    public static readonly Color Accent = Color.FromBytes(0x1F, 0x6F, 0xEB);
    public static readonly Color Ink = Color.FromBytes(0x22, 0x26, 0x2E);
    public static readonly Color Paper = Color.FromBytes(0xFF, 0xFF, 0xFF);
    public static readonly Color Night = Color.FromBytes(0x12, 0x14, 0x18);
    public static readonly Color OnAccent = Color.FromBytes(0xFF, 0xFF, 0xFF);
    /// <summary>Backdrop behind a message box: the screen stays visible, dimmed.</summary>
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    /// <summary>The loading overlay over the home screens.</summary>
    public static readonly Color Veil = new(0.07f, 0.08f, 0.09f, 0.72f);

    public const int BodySize = 30;
    public const int ButtonSize = 30;
    public const int TitleSize = 44;
}
