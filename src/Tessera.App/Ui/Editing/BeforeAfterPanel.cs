using System.Numerics;
using Tessera.App.App;
using Tessera.App.Design.Viewing;
using Tessera.App.Ui.Style;
using Tessera.App.Ui.Viewer;
using Tessera.Engine.Input;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.Editing;

/// <summary>
/// Before and after in the open room: the room's own look left of the divider, the design right of
/// it (<see cref="BeforeAfter"/>). Outside the divider the camera turns and zooms as always, but a
/// tap lays nothing: no tool is on (as after any choice in the menu), and the tool bars and the
/// menu are out of sight. The button or Esc leaves, and the screen is as it was.
/// </summary>
public sealed class BeforeAfterPanel : Component
{
    public const string OwnCaption = "房间原貌";
    public const string DesignCaption = "当前设计";
    public const string EndCaption = "结束对比";

    public DividerHandle Divider = null!;
    public Button EndBtn = null!;
    /// <summary>The names of the two sides, beside the divider; one shows only while its side is wide enough for it.</summary>
    public SceneObject OwnChip = null!, DesignChip = null!;
    /// <summary>What is out of sight while comparing: the tool bars and the menu.</summary>
    public SceneObject[] Covered = [];

    private BeforeAfter? _compare;

    /// <summary>Whether the room is being compared.</summary>
    public bool IsOpen => _compare != null;

    /// <summary>Whether there is anything to compare: a room whose look changed since it opened, and its camera.</summary>
    public static bool Available => Camera.main != null && BeforeAfter.HasChanges(GlobalData.ObjNewScene);

    /// <summary>Starts comparing, the divider in the middle; false when there is nothing to compare.</summary>
    public bool Open()
    {
        if (IsOpen) return true;
        if (!Available || Camera.main is not { } camera || GlobalData.ObjNewScene is not { } room) return false;
        _compare = BeforeAfter.Begin(camera, room);
        Divider.MoveTo(0.5f);
        _compare.Split = Divider.Position;
        ShowCaptions();
        if (gameObject.GetComponentInParent<SceneUIRoot>() is { } screen) screen.ResetBtnState();
        foreach (var o in Covered) o.SetActive(false);
        gameObject.SetActive(true);
        return true;
    }

    /// <summary>Leaves the compare: the room and the screen as they were before it.</summary>
    public void Close()
    {
        if (_compare is not { } compare) return;
        _compare = null;
        if (!compare.IsDestroyed) compare.End();
        foreach (var o in Covered) o.SetActive(true);
        gameObject.SetActive(false);
    }

    protected override void Update()
    {
        // a room closed under the compare (another one opened by a link) takes it along
        if (Input.GetKeyDown(Key.Escape) || _compare is { IsDestroyed: true }) Close();
    }

    private const float ChipWidth = 200f, ChipHeight = 56f, ChipGap = 16f;

    private void ShowCaptions()
    {
        float width = gameObject.Rect().rect.width, room = ChipGap * 2f + ChipWidth;
        OwnChip.SetActive(Divider.Position * width >= room);
        DesignChip.SetActive((1f - Divider.Position) * width >= room);
    }

    internal static BeforeAfterPanel Build(SceneObject parent, params SceneObject[] covered)
    {
        // no picture of its own over the room: drags beside the divider reach the room's camera
        var o = UiKit.Element(parent, "BeforeAfterPanel");
        o.Stretch();
        var panel = o.AddComponent<BeforeAfterPanel>();
        panel.Covered = covered;
        panel.Divider = DividerHandle.Build(o);
        panel.Divider.gameObject.SetActive(true);
        panel.Divider.moved = position =>
        {
            if (panel._compare != null) panel._compare.Split = position;
            panel.ShowCaptions();
        };
        panel.OwnChip = Caption(panel.Divider.gameObject, "OwnChip", OwnCaption, left: true);
        panel.DesignChip = Caption(panel.Divider.gameObject, "DesignChip", DesignCaption, left: false);
        var row = DesignViewer.Row(o, "CompareBar", 1);
        panel.EndBtn = DesignViewer.BarButton(row, "EndCompareBtn", EndCaption, 0);
        panel.EndBtn.onClick.AddListener(panel.Close);
        o.SetActive(false);
        return panel;
    }

    /// <summary>A name chip at the top beside the divider, on the side of the view it names.</summary>
    private static SceneObject Caption(SceneObject divider, string name, string caption, bool left)
    {
        var chip = ShellKit.Rounded(divider, name, DesignViewer.Bar, ChipHeight / 2f);
        chip.raycastTarget = false;
        float x = (ChipGap + ChipWidth / 2f) * (left ? -1f : 1f);
        chip.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(x, -24f), new Vector2(ChipWidth, ChipHeight), new Vector2(0.5f, 1f));
        var text = ShellKit.Label(chip.gameObject, "Text", caption, ShellStyle.Small, ShellStyle.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        text.raycastTarget = false;
        text.gameObject.Stretch();
        return chip.gameObject;
    }
}
