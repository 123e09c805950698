using Tessera.App.App.Session;
using Tessera.Engine.Logging;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Paving;

/// <summary>Kind of an undo record. 1, 2 and 4 are not used.</summary>
public enum OperationClassify
{
    None = 0,
    RotateUV = 3,
    CreatHP = 5,
    DeleteHP = 6,
    ChangeTexture = 7,
}

/// <summary>One undo record.</summary>
public struct OperationInfoStruct
{
    public OperationClassify operationClassify;
    /// <summary>The surface or flower piece the operation acted on.</summary>
    public SceneObject? targetObj;
    /// <summary>ChangeTexture: the JSON text of the plan applied.</summary>
    public string? cutPaveData;
    /// <summary>ChangeTexture: the surface's application count after it (1 for its first).</summary>
    public int index;
}

/// <summary>Shows of flower pieces that undo and redo of creating and deleting one call on (the flower-piece tool supplies them).</summary>
public interface IFlowerPieceVisibility
{
    void HideFlowerPieces(SceneObject piece);
    void ShowFlowerPieces(SceneObject piece);
}

/// <summary>
/// Undo and redo on the editing screen, over the lists of the open room's session. Undo runs the
/// inverse of the newest record and moves it to the redo list; redo replays it and moves it back.
/// Recording does not clear the redo list.
/// </summary>
public sealed class RepealControl : Component
{
    public static RepealControl? instance { get; private set; }

    public List<OperationInfoStruct> listUndo => EditingSession.Current.UndoList;
    public List<OperationInfoStruct> listRedo => EditingSession.Current.RedoList;
    public Button? buttonUndo;
    public Button? buttonRedo;

    /// <summary>The flower-piece tool's show and hide, for records of created and deleted pieces.</summary>
    public static IFlowerPieceVisibility? flowerPieces;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        buttonUndo?.onClick.AddListener(Revoke);
        buttonRedo?.onClick.AddListener(ReverseRevoke);
        UpdateButtons();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void AddUndo(OperationInfoStruct record)
    {
        if (record.operationClassify == OperationClassify.None)
        {
            Log.Info("当前操作无类型，请检查代码");
            return;
        }
        if (record.targetObj is null)
        {
            Log.Info("当前对象为Null，请检查代码");
            return;
        }
        listUndo.Add(record);
        UpdateButtons();
    }

    /// <summary>Undo of the newest record.</summary>
    public void Revoke()
    {
        if (listUndo.Count == 0) return;
        var r = listUndo[^1];
        listRedo.Add(r);
        RevokeAction(r);
        listUndo.RemoveAt(listUndo.Count - 1);
        UpdateButtons();
    }

    /// <summary>Redo of the newest undone record.</summary>
    public void ReverseRevoke()
    {
        if (listRedo.Count == 0) return;
        var r = listRedo[^1];
        listUndo.Add(r);
        ReverseRevokeAction(r);
        listRedo.RemoveAt(listRedo.Count - 1);
        UpdateButtons();
    }

    public void RevokeAction(OperationInfoStruct r)
    {
        switch (r.operationClassify)
        {
            case OperationClassify.RotateUV:
                Surface(r)?.ReverseRotate();
                break;
            case OperationClassify.CreatHP:
                if (r.targetObj is { } created) flowerPieces?.HideFlowerPieces(created);
                break;
            case OperationClassify.DeleteHP:
                if (r.targetObj is { } deleted) flowerPieces?.ShowFlowerPieces(deleted);
                break;
            case OperationClassify.ChangeTexture:
                UndoPlan(r);
                break;
            default:
                Log.Info("撤回后竟然无操作？请检查代码");
                break;
        }
    }

    public void ReverseRevokeAction(OperationInfoStruct r)
    {
        switch (r.operationClassify)
        {
            case OperationClassify.RotateUV:
                Surface(r)?.NewUVRotate();
                break;
            case OperationClassify.CreatHP:
                if (r.targetObj is { } created) flowerPieces?.ShowFlowerPieces(created);
                break;
            case OperationClassify.DeleteHP:
                if (r.targetObj is { } deleted) flowerPieces?.HideFlowerPieces(deleted);
                break;
            case OperationClassify.ChangeTexture:
                if (Surface(r) is { } surface) Reapply(surface, r.cutPaveData);
                break;
            default:
                Log.Info("撤回后竟然无操作？请检查代码");
                break;
        }
    }

    /// <summary>
    /// Undo of a plan application brings back the look before it: the first application returns to
    /// the initial look; a later one re-applies the plan of the newest earlier application of the
    /// same surface still in the undo list, or the initial look when there is none.
    /// </summary>
    private void UndoPlan(OperationInfoStruct r)
    {
        if (Surface(r) is not { } surface) return;
        // pictures still arriving for an application would lay it again over the undo
        EditingSession.Current.CancelApplication();
        if (r.index > 1)
        {
            // the record being undone is still the last of listUndo while this runs
            for (int i = listUndo.Count - 2; i >= 0; i--)
            {
                var earlier = listUndo[i];
                if (earlier.operationClassify != OperationClassify.ChangeTexture || earlier.targetObj != r.targetObj) continue;
                Reapply(surface, earlier.cutPaveData);
                return;
            }
        }
        surface.RecoverTextureControl(false);
    }

    private static void Reapply(MaterialOperation surface, string? planText)
    {
        if (!PlanJson.TryDecode(planText, out var plan, out var error))
        {
            Log.Warning("撤回记录中的铺贴方案无法读取：" + error);
            return;
        }
        // the record's plan is laid; the plan the user has picked stays the current one
        surface.Apply(plan);
    }

    private static MaterialOperation? Surface(OperationInfoStruct r) => r.targetObj?.GetComponent<MaterialOperation>();

    /// <summary>Empties both lists; both buttons unavailable.</summary>
    public void ResetData()
    {
        EditingSession.Current.ForgetHistory();
        UpdateButtons();
    }

    private void UpdateButtons()
    {
        SetButton(buttonUndo, listUndo.Count > 0);
        SetButton(buttonRedo, listRedo.Count > 0);
    }

    private static void SetButton(Button? button, bool available)
    {
        if (button is null) return;
        button.interactable = available;
        button.GetComponent<UndoButtonState>()?.ChangeState(available);
    }
}

/// <summary>Look of the undo or redo button: picture and label blue while available, black otherwise.</summary>
public class UndoButtonState : Component
{
    public static readonly Color Available = new(0.2f, 0.44705883f, 0.88235295f, 1f);
    public static readonly Color Unavailable = Color.black;

    public Graphic? picture;
    public Graphic? label;

    public virtual void ChangeState(bool available)
    {
        var c = available ? Available : Unavailable;
        if (picture is not null) picture.color = c;
        if (label is not null) label.color = c;
    }
}

/// <summary>
/// State component of the undo button: while available its picture is white on its blue plate and
/// its caption blue; otherwise both are black and the plate is hidden.
/// </summary>
public sealed class RevokeBtn : UndoButtonState
{
    public SceneObject? plate;

    public override void ChangeState(bool available)
    {
        base.ChangeState(available);
        if (picture is not null) picture.color = available ? Color.white : Unavailable;
        plate?.SetActive(available);
    }
}

/// <summary>State component of the redo button.</summary>
public sealed class ReductionBtn : UndoButtonState;
