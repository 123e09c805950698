using System.Numerics;
using Tessera.App.App;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.App.Tests.Paving;
using Tessera.App.Tools.Plans;
using Tessera.App.Ui;
using Tessera.App.Ui.Editing;
using Tessera.Engine.Platform;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Ui;
using EngineInput = Tessera.Engine.Input.Input;

namespace Tessera.App.Tests;

// Steps towards the editing screen, and the flows on it.
internal sealed partial class AppRig
{
    /// <summary>
    /// The editing screen open over a small room (a floor and a wall), signed in to the real
    /// service with its product types unless told not to, driven by real pointer input.
    /// </summary>
    public static AppRig Editing(ServiceFixture service, bool signIn = true)
    {
        var rig = new AppRig(service.BaseUrl).Landscape().WithLoadingPanels();
        if (signIn) rig.SignedIn(service).WithProductTypes();
        return rig.InFixtureRoom().OnEditingScreen();
    }

    public string Token { get; private set; } = null!;
    public FixtureRoom Room { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public MaterialOperation Floor { get; private set; } = null!;
    public MaterialOperation Wall { get; private set; } = null!;
    public SceneUIRoot Screen { get; private set; } = null!;
    public VRSceneManager Manager { get; private set; } = null!;

    /// <summary>The window as wide as the editing screen is laid out for (1624 × 750), landscape; portrait again afterwards.</summary>
    public AppRig Landscape()
    {
        EngineInput.Reset();
        Tessera.Engine.Rendering.Screen.width = 1624;
        Tessera.Engine.Rendering.Screen.height = 750;
        UiRoot.SetOrientation(ScreenOrientation.Landscape);
        _undo.Push(() =>
        {
            EngineInput.Reset();
            // the home screens, and the tests of them, start in portrait
            UiRoot.SetOrientation(ScreenOrientation.Portrait);
        });
        return this;
    }

    /// <summary>The loading overlay and the loading screen, both out of sight.</summary>
    public AppRig WithLoadingPanels()
    {
        UIManager.OpenPanel(Panels.DataLoading, PanelLevel.PopUp);
        UIManager.OpenPanel(Panels.Loading, PanelLevel.PopUp);
        UIManager.HidePanel(Panels.Loading);
        UIManager.GetPanel(Panels.DataLoading)!.gameObject.GetComponentInChildren<BackGround>()!.HidePanel();
        return this;
    }

    /// <summary>Signed in to the service's single-shop demo account through the request component.</summary>
    public AppRig SignedIn(ServiceFixture service)
    {
        var demo = service.Options.SingleShopDemo;
        string? token = null;
        Finish(Net.Login(demo.Mobile, demo.Password, (_, user) => token = user.data?.user_list[0].token));
        ConfigureData.Token = Token = token ?? throw new InvalidOperationException("no token");
        return this;
    }

    /// <summary>The brand and the catalogue's product types and sizes, as the data centre fetches them.</summary>
    public AppRig WithProductTypes()
    {
        GlobalData.BrandName = "演示品牌";
        var data = new SceneObject("DataCenter").AddComponent<DataCenter>();
        Finish(data.RequestProductTypeAndSpecificationData());
        return this;
    }

    /// <summary>A room opened from the browser (not woken by a link of the companion app): a 1 m floor and a wall beside it, seen by the room camera.</summary>
    public AppRig InFixtureRoom()
    {
        ConfigureData.AppState = "";
        UiKit.EventSystem();
        Room = new FixtureRoom();
        Manager = Room.Manager;
        var camera = new SceneObject("RoomCamera") { tag = "MainCamera" };
        Camera = camera.AddComponent<Camera>();
        Camera.fieldOfView = 60f;
        camera.transform.position = new Vector3(0.5f, 0.5f, -1.5f);
        Floor = Room.Surface("Floor", FixtureRoom.Plane(1f, 1f, 4, 4));
        Wall = Room.Surface("Wall", FixtureRoom.Plane(1f, 1f), category: Classify_Model.qiangmian);
        Wall.transform.position = new Vector3(-1.2f, 0f, 0f);
        return this;
    }

    public AppRig OnEditingScreen()
    {
        Screen = UIManager.OpenPanel<SceneUIRoot>(Panels.SceneUIRoot, PanelLevel.Common);
        Loop.Step(2);
        return this;
    }

    public ChooseProductBtn Slot(int i) => Screen.leftFunctionBarPanel.ChooseProductBackGround.chooseProductBtns[i];
    public ButtonClick Tool(string name) => Screen.FunctionButton.Single(b => b.gameObject.name == name);

    public List<PavingItemData> PlanRows =>
        Screen.pavingPlanPanel.Content.GetComponentsInChildren<PavingItemData>();

    /// <summary>Opens the library on the tab of <paramref name="style"/> and waits for its rows and their pictures.</summary>
    public List<PavingItemData> OpenPlans(string style = "1")
    {
        Tap(Screen.planBtn);
        Until(() => !OverlayShown, "the plans arriving");
        var tab = style switch { "2" => Screen.pavingPlanPanel.Double, "3" => Screen.pavingPlanPanel.Many, _ => Screen.pavingPlanPanel.Single };
        if (!tab.isOn) Tap(tab);
        Until(() => !OverlayShown && PlanRows.Count > 0 && PlanRows.All(r => r.pavingTexture2D != null), "the plans arriving");
        return PlanRows;
    }

    public void PickPlan(string name)
    {
        var row = PlanRows.Single(r => r.pavingName == name);
        Tap(row);
    }

    public List<ProductButtonData> Products =>
        Screen.productList.productParent.GetComponentsInChildren<ProductButtonData>();

    /// <summary>Waits until the grid has products whose pictures have all arrived.</summary>
    public List<ProductButtonData> WaitForProducts()
    {
        Until(() => Products.Count > 0 && Products.All(p => p.texture2D != null), "the products arriving");
        return Products;
    }

    /// <summary>Fills slot <paramref name="i"/> with the <paramref name="n"/>-th product of the grid.</summary>
    public ProductButtonData FillSlot(int i, int n = 0)
    {
        Tap(Slot(i));
        var product = WaitForProducts()[n];
        Tap(product.productButton);
        return product;
    }
}
