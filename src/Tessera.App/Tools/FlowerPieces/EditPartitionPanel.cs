using System.Numerics;
using Tessera.App.App;
using Tessera.App.Paving;
using Tessera.App.Ui.Style;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;

namespace Tessera.App.Tools.FlowerPieces;

/// <summary>
/// The partition panel: offered after a tap on a surface in the section tool, it makes a single
/// piece or a one-, two- or three-layer border-line group where the tap was.
/// </summary>
public sealed class EditPartitionPanel : Component
{
    public Button CloseBtn = null!;
    public Toggle SingleToggle = null!, SingleLayerToggle = null!, DoubleLayerToggle = null!, ThreLayerToggle = null!;

    /// <summary>Switches every tool button of the editing screen off; supplied by the screen.</summary>
    public Action? resetToolButtons;

    protected override void Awake()
    {
        CloseBtn.onClick.AddListener(Close);
        // every change, on or off alike, makes a piece
        SingleToggle.onValueChanged.AddListener(_ => Create(FlowerPiecesType.One));
        SingleLayerToggle.onValueChanged.AddListener(_ => Create(FlowerPiecesType.Two));
        DoubleLayerToggle.onValueChanged.AddListener(_ => Create(FlowerPiecesType.Three));
        ThreLayerToggle.onValueChanged.AddListener(_ => Create(FlowerPiecesType.Four));
        HPFuntion.instance.partitionPanel = this;
    }

    public void Show() => gameObject.SetActive(true);

    public void Hide() => gameObject.SetActive(false);

    // the panel belongs to the section tool: another tool closes it
    protected override void Update()
    {
        if (VRSceneManager.instance is { function: not Function.CreateFlowerPieces }) Hide();
    }

    private void Close()
    {
        if (VRSceneManager.instance is { } scene) scene.function = Function.None;
        resetToolButtons?.Invoke();
        Hide();
    }

    private void Create(FlowerPiecesType type)
    {
        CreateHP.instance.CreateHpEvent(type, GlobalData.worldPosition, GlobalData.worldNormal, true, 1000, 1000, false);
        RepealControl.instance?.AddUndo(new OperationInfoStruct
        {
            operationClassify = OperationClassify.CreatHP,
            targetObj = GlobalData.objHPGameObject,
        });
        Hide();
    }

    /// <summary>Builds the panel, hidden, under <paramref name="parent"/> (the editing screen), left of the right tool bar.</summary>
    public static EditPartitionPanel Build(SceneObject parent)
    {
        var root = ShellKit.Rounded(parent, "EditPartitionPanel", ShellStyle.Card);
        root.gameObject.Place(new Vector2(1f, 0.5f), new Vector2(-250f, 40f), new Vector2(340f, 400f), new Vector2(1f, 0.5f));
        ShellKit.Label(root.gameObject, "Title", "花片分区", ShellStyle.Body, ShellStyle.Ink, TextAnchor.MiddleCenter, FontStyle.Bold).gameObject
            .Place(new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(260f, 50f), new Vector2(0.5f, 1f));
        var close = ShellKit.TextButton(root.gameObject, "CloseBtn", "×", ShellStyle.Body, ShellStyle.Muted);
        close.gameObject.Place(new Vector2(1f, 1f), new Vector2(-10f, -10f), new Vector2(56f, 56f), new Vector2(1f, 1f));
        Toggle Choice(string name, string label, int row)
        {
            var t = ShellKit.CheckToggle(root.gameObject, name, label, false);
            t.gameObject.Place(new Vector2(0.5f, 1f), new Vector2(0f, -100f - row * 70f), new Vector2(260f, 56f), new Vector2(0.5f, 1f));
            return t;
        }
        var panel = new EditPartitionPanel
        {
            CloseBtn = close,
            SingleToggle = Choice("SingleToggle", "单片", 0),
            SingleLayerToggle = Choice("SingleLayerToggle", "单层波打线", 1),
            DoubleLayerToggle = Choice("DoubleLayerToggle", "双层波打线", 2),
            ThreLayerToggle = Choice("ThreLayerToggle", "三层波打线", 3),
        };
        root.gameObject.AddComponent(panel);
        root.gameObject.SetActive(false);
        return panel;
    }
}
