/*
 * Builds a modal box and hands its two buttons back without any listener: the caller decides what
 * they do and hides the box itself. Parenting everything to the given object lets that one object
 * show or hide scrim and dialog together.
 */
using System.Numerics;
using Tessera.App.Ui.Style;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.Account;

/// <summary>A centred dialog over a scrim: a title, a message and two buttons side by side.</summary>
internal static class Dialog
{
    public static (SceneObject dialog, Button left, Button right) Build(SceneObject parent, string title, string message,
        string leftCaption, string rightCaption, float height = 400f)
    {
        ShellKit.Scrim(parent);
        var dialog = ShellKit.Rounded(parent, "Dialog", ShellStyle.Card, ShellStyle.DialogRadius).gameObject;
        dialog.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(620f, height));
        ShellKit.Label(dialog, "Title", title, ShellStyle.Heading, ShellStyle.Ink, TextAnchor.MiddleCenter, FontStyle.Bold)
            .gameObject.TopBand(36f, 56f, 40f, 40f);
        // The message fills what title and buttons leave: at height 400, 116 above and 150 below
        // keep 134 for text. A longer message needs a larger height.
        var text = ShellKit.Label(dialog, "Message", message, ShellStyle.Body - 2, ShellStyle.Muted, TextAnchor.UpperCenter);
        text.lineSpacing = 1.25f;
        text.gameObject.Stretch(48f, 48f, 116f, 150f);
        var left = ShellKit.SecondaryButton(dialog, "Left", leftCaption);
        // Two widths of 255 and two margins of 40 leave a gap of 30 in the 620 width.
        left.gameObject.Place(new Vector2(0f, 0f), new Vector2(40f, 40f), new Vector2(255f, 88f), new Vector2(0f, 0f));
        var right = ShellKit.PrimaryButton(dialog, "Right", rightCaption);
        right.gameObject.Place(new Vector2(1f, 0f), new Vector2(-40f, 40f), new Vector2(255f, 88f), new Vector2(1f, 0f));
        return (dialog, left, right);
    }
}
