using System.Numerics;
using Tessera.App.Ui.Style;
using Tessera.Engine.Input;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.Viewer;

/// <summary>
/// The upright line between two compared views (two panoramas, or the room's own look and the
/// design): dragged across, it moves where one ends and the other begins. Its wide hit area takes
/// the drag, so the view does not turn meanwhile. The left and right arrow keys move it too, a
/// step a press (five with Shift held), while no text field has the keyboard.
/// </summary>
public sealed class DividerHandle : Component, IBeginDragHandler, IDragHandler
{
    public const float HitWidth = 72f;
    /// <summary>It stays this far (a fraction of the width) from either edge, so it can always be taken again.</summary>
    public const float Margin = 0.03f;
    /// <summary>How far one press of an arrow key moves it, a fraction of the width.</summary>
    public const float KeyStep = 0.02f;

    /// <summary>Told where it stands after every move by the user.</summary>
    public Action<float>? moved;

    /// <summary>Where it stands, 0 (left edge) to 1 (right edge).</summary>
    public float Position { get; private set; } = 0.5f;

    public void OnBeginDrag(PointerEventData eventData) => OnDrag(eventData);

    public void OnDrag(PointerEventData eventData)
    {
        if (Screen.width <= 0) return;
        Move(eventData.position.X / Screen.width);
    }

    protected override void Update()
    {
        if (EventSystem.current?.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true }) return;
        int steps = Input.GetKeyPresses(Key.Right) - Input.GetKeyPresses(Key.Left);
        if (steps != 0) Move(Position + steps * KeyStep * (Input.ShiftHeld ? 5 : 1));
    }

    private void Move(float position)
    {
        MoveTo(position);
        moved?.Invoke(Position);
    }

    /// <summary>Puts it at <paramref name="position"/> (kept within the margins) without telling anyone.</summary>
    public void MoveTo(float position)
    {
        Position = Math.Clamp(position, Margin, 1f - Margin);
        var rt = gameObject.Rect();
        rt.anchorMin = new Vector2(Position, 0f);
        rt.anchorMax = new Vector2(Position, 1f);
        rt.anchoredPosition = Vector2.Zero;
    }

    internal static DividerHandle Build(SceneObject parent)
    {
        var hit = UiKit.Image(parent, "Divider", Color.clear);
        var rt = hit.rectTransform;
        rt.pivot = new Vector2(0.5f);
        rt.sizeDelta = new Vector2(HitWidth, 0f);
        var line = UiKit.Image(hit.gameObject, "Line", ShellStyle.White);
        line.gameObject.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(4f, 0f));
        line.rectTransform.anchorMin = new Vector2(0.5f, 0f);
        line.rectTransform.anchorMax = new Vector2(0.5f, 1f);
        line.raycastTarget = false;
        var knob = ShellKit.Rounded(hit.gameObject, "Knob", ShellStyle.White, 32f);
        knob.gameObject.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(64f));
        knob.raycastTarget = false;
        ShellKit.IconImage(knob.gameObject, "Icon", Icon.Chevron, ShellStyle.Ink, 36f).gameObject.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(36f));
        var handle = hit.AddComponent<DividerHandle>();
        handle.MoveTo(0.5f);
        hit.gameObject.SetActive(false);
        return handle;
    }
}
