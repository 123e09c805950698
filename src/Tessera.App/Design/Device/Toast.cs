using System.Numerics;
using Tessera.App.Ui;
using Tessera.Engine.Loop;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Design.Device;

/// <summary>
/// Short notices near the bottom of the window, above everything else and never in the way of
/// the pointer. A new notice replaces the one shown.
/// </summary>
public sealed class Toast : Component
{
    /// <summary>How long a notice stays: a short toast.</summary>
    public const float ShortSeconds = 2f;
    public const string CanvasName = "Toast";

    public Text message = null!;
    private DelayedCall? _hide;

    /// <summary>The notice currently shown, or null.</summary>
    public string? Showing => gameObject.activeSelf ? message.text : null;

    public static Toast Current
    {
        get
        {
            if (World.Current.Find(CanvasName + "/Notice")?.GetComponent<Toast>() is { } live) return live;
            return Build();
        }
    }

    public void Show(string text)
    {
        _hide?.Cancel();
        message.text = text;
        gameObject.SetActive(true);
        _hide = Frame.After(ShortSeconds, () => gameObject.SetActive(false));
    }

    private static Toast Build()
    {
        var canvas = UiKit.Canvas(CanvasName, UiRoot.ReferenceResolution(Tessera.Engine.Platform.Device.Orientation), sortingOrder: 1000);
        canvas.AddComponent<CanvasGroup>().blocksRaycasts = false;
        var notice = UiKit.Image(canvas, "Notice", Theme.Night).gameObject;
        notice.Place(new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(640f, 80f), new Vector2(0.5f, 0f));
        var text = UiKit.Text(notice, "Message", "", Theme.BodySize, Theme.Paper);
        text.gameObject.Stretch(20f, 20f, 10f, 10f);
        var toast = notice.AddComponent<Toast>();
        toast.message = text;
        notice.SetActive(false);
        return toast;
    }
}
