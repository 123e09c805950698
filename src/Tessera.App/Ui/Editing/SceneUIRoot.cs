using System.Numerics;
using Tessera.App.App;
using Tessera.App.App.Session;
using Tessera.App.Design.Capture;
using Tessera.App.Design.Device;
using Tessera.App.Design.Save;
using Tessera.App.Design.Viewing;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.App.Tools.Board;
using Tessera.App.Tools.Grout;
using Tessera.App.Tools.Lighting;
using Tessera.App.Tools.Plans;
using Tessera.Engine.Logging;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Ui.Editing;

/// <summary>
/// The editing screen over an open room: the menu, the left bar (what to lay) and the right bar
/// (editing tools, undo, redo). The editing state itself belongs to the room's session; the screen
/// resets the current plan and the undo lists whenever it opens or shows, ends the session when it
/// hides, and closes the other edit windows when one opens.
/// </summary>
public sealed class SceneUIRoot : UIPanel
{
    /// <summary>The button of the message that says why a tap laid nothing.</summary>
    public const string ConfirmButton = "确定";
    public static readonly Vector2 ConfirmAtSlots = new(-715f, -317f);
    public static readonly Vector2 ConfirmAtBoard = new(-715f, -92f);

    public MenuPanel menuPanel = null!;
    public LeftFunctionBarPanel leftFunctionBarPanel = null!;
    public RightFunctionBarPanel rightFunctionBarPanel = null!;
    public List<ButtonClick> FunctionButton = [];

    // The windows this screen opens, reached through the bars.
    public PlanBtn planBtn = null!;
    public PavingPlanPanel pavingPlanPanel = null!;
    public Tools.Quantities.QuantitiesPanel quantitiesPanel = null!;
    public ProductList productList = null!;
    public ProductPop productPop = null!;
    public LightControlPanel lightControlPanel = null!;
    public EditBrickSeamsPanel editBrickSeamsPanel = null!;
    public RevokeBtn revokeBtn = null!;
    public ReductionBtn reductionBtn = null!;
    public ButtonClick sureUsePavingBtn = null!;
    public BeforeAfterPanel beforeAfterPanel = null!;

    /// <summary>The large-slab board's panel in the left bar.</summary>
    public SceneObject? PuzzleBackGround;

    /// <summary>The menu's screenshot button.</summary>
    public Action? TakeScreenshot;

    private ChooseProductBackGround Slots => leftFunctionBarPanel.ChooseProductBackGround;

    /// <summary>
    /// Hooks the screen into the room's parts: the camera-drag target behind the tools, the grout
    /// tool's editor, the screenshot and the notice after a save.
    /// </summary>
    protected internal override void OnInit(PanelData panelData)
    {
        if (VRSceneManager.instance is { } manager && manager.tbDragTarget == null)
            manager.tbDragTarget = new SceneObject(nameof(TBDragTarget)).AddComponent<TBDragTarget>().gameObject;
        MaterialOperation.OpenGroutEditor = editBrickSeamsPanel.OpenFor;
        TakeScreenshot = () => _ = Screenshot();
        DesignSave.Current.Saved += id =>
        {
            menuPanel.SaveTipsPanel.SavedId = id;
            menuPanel.SaveTipsPanel.gameObject.SetActive(true);
        };
    }

    /// <summary>Takes a screenshot of the room into the album and tells whether it was saved.</summary>
    public static async Task Screenshot() => NativeCall.ShowToast(await SnapshotPro.Current.CaptureScreenshot());

    protected internal override void OnOpen()
    {
        BindRoomCamera();
        EditingSession.Current.ResetPlan(freshRotate: true);
        ResetSession();
        Slots.ResetAll();
        GlobalData.currentClickChooseProductBtn = null;
        leftFunctionBarPanel.EditPuzzleBtn.SetActive(false);
    }

    protected internal override void OnShow()
    {
        BindRoomCamera();
        EditingSession.Current.ResetPlan(freshRotate: false);
        ResetSession();
        Slots.ResetAll();
        GlobalData.currentClickChooseProductBtn = null;
        leftFunctionBarPanel.EditPuzzleBtn.SetActive(false);
        if (VRSceneManager.instance is { } manager) manager.planAppliedByTap = PavingTapped;
    }

    // a room placed before the screen came up (opened by a link) hands its camera over now
    private static void BindRoomCamera()
    {
        foreach (var backdrop in World.Current.FindObjectsOfType<SurfaceBackground_VR>()) backdrop.BindCameraControls();
    }

    /// <summary>Leaving the room: the room is discarded and every editing value goes back to its start.</summary>
    protected internal override void OnHide()
    {
        beforeAfterPanel.Close();
        GlobalData.CurrentClickSceneObject = null;
        GlobalData.nowMouseControlObjForFloor = null;
        if (GlobalData.ObjNewScene is { } room) SceneObject.Destroy(room);
        GlobalData.ObjNewScene = null;
        // the room's session goes with it; the plain plan after it keeps the rotations, as a show does
        var rotate = EditingSession.Current.Plan.rotate;
        EditingSession.End();
        EditingSession.Current.Plan.rotate = rotate ?? EditingSession.Current.Plan.rotate;
        // a design whose save stopped, and the save dialog with its name, belong to the room left
        menuPanel.SaveScenePanel?.GetComponent<SaveScenePanel>()?.OnClose();
        GlobalData.worldPosition = Vector3.Zero;
        GlobalData.worldNormal = Vector3.Zero;
        GlobalData.currentProductTypeId = 0;
        GlobalData.currentProductWH = "";
        GlobalData.productCurrentPage = 1;
        GlobalData.productTotal = 0;
        GlobalData.currentClickChooseProductBtn = null;
        RepealControl.instance?.ResetData();
        Slots.ResetSlots(1);
        // slabs placed on the board stay with the room that is left
        PuzzleBackGround?.GetComponent<PuzzleBackGround>()?.puzzle.ClearBoard();
        planBtn.ResetData();
        leftFunctionBarPanel.EditPuzzleBtn.SetActive(false);
        Slots.gameObject.SetActive(true);
        leftFunctionBarPanel.SureUsePavingBtn.Rect().anchoredPosition = ConfirmAtSlots;
        ResetWindows(7);
        ResetBtnState();
    }

    private void PavingTapped(PavingResult result)
    {
        sureUsePavingBtn.ResetData();
        if (result.Message is { } message)
            MessagePanel.ShowOption(message, ConfirmButton, () => Log.Info("点击了确定：" + message));
    }

    private void ResetSession()
    {
        RepealControl.instance?.ResetData();
        planBtn.ResetData();
    }

    /// <summary>
    /// Closes edit windows: 1 to 6 close all but the plan library, catalogue sheet, product pop-up,
    /// board, lighting or grout panel; 0 all but the menu; 7 all; anything else none.
    /// </summary>
    public void ResetWindows(int command)
    {
        if (command is < 0 or > 7) return;
        // windows in closing order: menu, plan library, catalogue, pop-up, board, lighting, grout
        Action[] close =
        [
            menuPanel.Close,
            pavingPlanPanel.Close,
            productList.Hide,
            productPop.Close,
            () => PuzzleBackGround?.SetActive(false),
            () =>
            {
                ResetBtnState();
                lightControlPanel.gameObject.SetActive(false);
            },
            () =>
            {
                FunctionButton.Find(b => b.gameObject.name == ButtonClick.EditBrickSeamsBtn)?.ResetData();
                editBrickSeamsPanel.gameObject.SetActive(false);
            },
        ];
        for (int window = 0; window < close.Length; window++)
        {
            bool kept = command switch
            {
                0 => window == 0,
                7 => false,
                _ => window == command,
            };
            if (!kept) close[window]();
        }
    }

    /// <summary>Switches every tool button off.</summary>
    public void ResetBtnState()
    {
        foreach (var button in FunctionButton) button.ResetData();
    }

    /// <summary>
    /// The confirm-paving copy: each filled paving slot writes its tile into the current plan's
    /// entry of the same number; entries beyond the plan's tile count are not written. A
    /// large-slab plan takes its tiles from the board alone.
    /// </summary>
    public void CopyChosenProductsIntoPlan()
    {
        var plan = GlobalData.cutPaveMaterialData;
        if (!PavingItemData.IsLargeSlab(plan.pavesName)) CopySlotsInto(plan);
        Puzzle.CopyPlacedTilesInto(plan);
    }

    private void CopySlotsInto(CutPave plan)
    {
        int count = plan.pavesColorCount;
        plan.materialImgId ??= new string[count];
        plan.materialWidth ??= new int[count];
        plan.materialHeight ??= new int[count];
        plan.rotate ??= new string[count];
        var slots = Slots.chooseProductBtns;
        for (int i = 0; i < slots.Count && i < count; i++)
        {
            var slot = slots[i];
            if (!slot.existProduct) continue;
            if (i < plan.materialImgId.Length) plan.materialImgId[i] = slot.productFilePath;
            if (i < plan.materialWidth.Length) plan.materialWidth[i] = slot.Width;
            if (i < plan.materialHeight.Length) plan.materialHeight[i] = slot.Height;
            if (i < plan.rotate.Length) plan.rotate[i] = "";
        }
    }
}
