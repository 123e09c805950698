/*
 * Turns a tap on an editing tool button into the current tool. Awake picks an action by object
 * name and hooks it to the Button; Click then switches off the other lit buttons, runs the action
 * and repaints. The actions keep their on/off state in isClick and pass the tool and the
 * camera-drag switch to the scene manager through SetTool. ResetData is the way to turn a button
 * off from outside, and a sibling's Click uses it too.
 */
using Tessera.App.App;
using Tessera.App.Paving;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.Editing;

/// <summary>
/// One tool button of the editing screen. It wires itself by its object name; at most one tool
/// button is on, and the current tool follows the one that is on.
/// </summary>
public sealed class ButtonClick : Component
{
    public const string SureUsePavingBtn = "SureUsePavingBtn";
    public const string TileBrightnessBtn = "TileBrightnessBtn";
    public const string EditBrickSeamsBtn = "EditBrickSeamsBtn";
    public const string AlignBrickSeamsBtn = "AlignBrickSeamsBtn";
    public const string RotateTilesBtn = "RotateTilesBtn";
    public const string EditSectionBtn = "EditSectionBtn";

    public static readonly Color ActiveBlue = new(0.2f, 0.447f, 0.882f, 1f);

    public bool isClick;
    public Sprite? DefaultMap;
    public Sprite? ChangeMap;

    private SceneUIRoot? _root;

    protected override void Awake()
    {
        _root = gameObject.GetComponentInParent<SceneUIRoot>();
        // A name outside this list gives null: no listener is added, but the look is still painted
        // below.
        Action? action = gameObject.name switch
        {
            SureUsePavingBtn => ConfirmPaving,
            TileBrightnessBtn => Brightness,
            EditBrickSeamsBtn => () => Tool(6, Function.AddTileGap, hidePanelWhenOff: true),
            AlignBrickSeamsBtn => () => Tool(7, Function.Move),
            RotateTilesBtn => () => Tool(7, Function.Rotate),
            EditSectionBtn => () => Tool(null, Function.CreateFlowerPieces),
            _ => null,
        };
        if (action != null) GetComponent<Button>()?.onClick.AddListener(() => Click(action));
        ShowState();
    }

    private void Click(Action action)
    {
        // The others go off first because ResetData writes tool None and camera dragging on; run
        // after the action, it would wipe the new choice. Going from align to rotate, align writes
        // None, then Tool writes Rotate with dragging off.
        if (_root != null)
            foreach (var other in _root.FunctionButton)
                if (other != this && other.isClick) other.ResetData();
        action();
        ShowState();
    }

    private void ConfirmPaving()
    {
        if (!isClick)
        {
            _root?.CopyChosenProductsIntoPlan();
            _root?.ResetWindows(7);
            SetTool(Function.Change, cameraDragging: false);
            isClick = true;
        }
        else
        {
            // Unlike Tool, this button resets the windows when switching off as well as on.
            _root?.ResetWindows(7);
            SetTool(Function.None, cameraDragging: true);
            isClick = false;
        }
    }

    /// <summary>Opens the lighting panel; the button itself never stays on.</summary>
    private void Brightness()
    {
        if (_root == null) return;
        // Click has already switched off a lit tool by now, so opening this panel also leaves the
        // current tool at None.
        _root.ResetWindows(5);
        _root.lightControlPanel.Open();
    }

    /// <summary>
    /// A null closeWindows leaves the windows as they are, as for the section button; a number is
    /// used only when switching on.
    /// </summary>
    private void Tool(int? closeWindows, Function tool, bool hidePanelWhenOff = false)
    {
        if (!isClick)
        {
            if (closeWindows is { } command) _root?.ResetWindows(command);
            SetTool(tool, cameraDragging: false);
            isClick = true;
        }
        else
        {
            SetTool(Function.None, cameraDragging: true);
            isClick = false;
            if (hidePanelWhenOff) _root?.editBrickSeamsPanel.gameObject.SetActive(false);
        }
    }

    /// <summary>Switches the button off: tool None, camera dragging on.</summary>
    public void ResetData()
    {
        isClick = false;
        SetTool(Function.None, cameraDragging: true);
        ShowState();
    }

    /// <summary>Sets the current tool and switches the camera-drag target on or off.</summary>
    public static void SetTool(Function tool, bool cameraDragging)
    {
        // Without a scene manager nothing is written, though the calling button still changes its
        // own isClick.
        if (VRSceneManager.instance is not { } manager) return;
        manager.function = tool;
        manager.tbDragTarget?.SetActive(cameraDragging);
    }

    /// <summary>Picture and caption blue while on; the confirm-paving button colours its own image instead.</summary>
    public void ShowState()
    {
        if (gameObject.name == SureUsePavingBtn)
        {
            // Image and caption swap colours: white on blue while on, blue on white while off.
            if (GetComponent<Image>() is { } image) image.color = isClick ? ActiveBlue : Color.white;
            if (gameObject.Find("Text30")?.GetComponent<Text>() is { } label) label.color = isClick ? Color.white : ActiveBlue;
            return;
        }
        // A missing child is skipped, so a button without a picture or caption still works.
        if (gameObject.Find("Sprite")?.GetComponent<Image>() is { } sprite) sprite.sprite = isClick ? ChangeMap : DefaultMap;
        if (gameObject.Find("Title")?.GetComponent<Text>() is { } title) title.color = isClick ? ActiveBlue : Color.black;
    }
}
