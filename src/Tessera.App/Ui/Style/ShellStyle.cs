using Tessera.Engine.Rendering;

namespace Tessera.App.Ui.Style;

/// <summary>
/// The look of the home screens: one accent blue (the active tab's colour), quiet greys for
/// secondary text, white cards on a light page, and a small set of text sizes and spacings.
/// </summary>
public static class ShellStyle
{
    /// <summary>The active tab's label; also every primary button and highlight.</summary>
    public static readonly Color Accent = new(0.2f, 0.44705883f, 0.88235295f, 1f);
    /// <summary>Labels of the inactive tabs.</summary>
    public static readonly Color TabIdle = new(0.6f, 0.6f, 0.6f, 1f);
    public static readonly Color AccentSoft = Color.FromBytes(0xE8, 0xF0, 0xFC);
    public static readonly Color Page = Color.FromBytes(0xF3, 0xF5, 0xF9);
    public static readonly Color Card = Color.FromBytes(0xFF, 0xFF, 0xFF);
    public static readonly Color Ink = Color.FromBytes(0x1F, 0x24, 0x30);
    public static readonly Color Muted = Color.FromBytes(0x7A, 0x83, 0x96);
    public static readonly Color Line = Color.FromBytes(0xE3, 0xE7, 0xEE);
    public static readonly Color Field = Color.FromBytes(0xF1, 0xF3, 0xF7);
    public static readonly Color Placeholder = Color.FromBytes(0xC9, 0xCE, 0xD6);
    public static readonly Color Danger = Color.FromBytes(0xE0, 0x4F, 0x4F);
    public static readonly Color Warm = Color.FromBytes(0xF0, 0x8A, 0x24);
    public static readonly Color White = Color.white;
    public static readonly Color Black = Color.black;
    /// <summary>Behind dialogs and sheets.</summary>
    public static readonly Color Scrim = new(0.06f, 0.08f, 0.12f, 0.5f);

    public const int Title = 40;
    public const int Heading = 34;
    public const int Body = 28;
    public const int Small = 24;
    public const int Tiny = 21;

    /// <summary>Side margin of every screen.</summary>
    public const float Margin = 32f;
    public const float Gap = 20f;
    public const float Radius = 20f;
    /// <summary>Corner radius of a dialog's card: notices, confirmations and message boxes.</summary>
    public const float DialogRadius = 28f;
    public const float HeaderHeight = 120f;
    public const float ButtonHeight = 92f;
    public const float FieldHeight = 96f;
}
