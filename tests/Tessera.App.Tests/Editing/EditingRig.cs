using System.Numerics;
using EngineInput = Tessera.Engine.Input.Input;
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

namespace Tessera.App.Tests.Editing;

/// <summary>
/// The editing screen open over a small room, signed in to the real service, driven by real
/// pointer input: taps and drags on interface elements and on the room's surfaces.
/// </summary>
internal sealed class EditingRig : IDisposable
{
    public EditingRig(ServiceFixture service, bool signIn = true)
    {
        App = new AppHarness(service.BaseUrl);
        EngineInput.Reset();
        // a room opened from the browser, not woken by a link of the companion app
        ConfigureData.AppState = "";
        Tessera.Engine.Rendering.Screen.width = 1624;
        Tessera.Engine.Rendering.Screen.height = 750;
        UiRoot.SetOrientation(ScreenOrientation.Landscape);
        UIManager.OpenPanel(Panels.DataLoading, PanelLevel.PopUp);
        UIManager.OpenPanel(Panels.Loading, PanelLevel.PopUp);
        UIManager.HidePanel(Panels.Loading);
        Overlay.HidePanel();
        if (signIn) SignIn(service);
        UiKit.EventSystem();

        GlobalData.cutShader = Shader.Find("Cut/CutGrid");
        GlobalData.mofangShader = Shader.Find("Cut/Mofang");
        GlobalData.pinhuaShader = Shader.Find("Cut/Pinhua");
        GlobalData.layoutShader = Shader.Find("Cut/Layout");
        GlobalData.cutLayoutShader = Shader.Find("Cut/CutLayout");
        Room = new FixtureRoom();
        var camera = new SceneObject("RoomCamera") { tag = "MainCamera" };
        Camera = camera.AddComponent<Camera>();
        Camera.fieldOfView = 60f;
        camera.transform.position = new Vector3(0.5f, 0.5f, -1.5f);
        Floor = Room.Surface("Floor", FixtureRoom.Plane(1f, 1f, 4, 4));
        Wall = Room.Surface("Wall", FixtureRoom.Plane(1f, 1f), category: Classify_Model.qiangmian);
        Wall.transform.position = new Vector3(-1.2f, 0f, 0f);

        Screen = UIManager.OpenPanel<SceneUIRoot>(Panels.SceneUIRoot, PanelLevel.Common);
        App.Loop.Step(2);
    }

    public AppHarness App { get; }
    public FixtureRoom Room { get; }
    public Camera Camera { get; }
    public MaterialOperation Floor { get; }
    public MaterialOperation Wall { get; }
    public SceneUIRoot Screen { get; }

    public VRSceneManager Manager => Room.Manager;
    public BackGround Overlay => UIManager.GetPanel(Panels.DataLoading)!.gameObject.GetComponentInChildren<BackGround>()!;
    public bool OverlayShown => Overlay.GetComponent<CanvasGroup>()!.blocksRaycasts;
    public bool LoadingShown => UIManager.GetPanel(Panels.Loading)!.gameObject.activeSelf;
    public ChooseProductBtn Slot(int i) => Screen.leftFunctionBarPanel.ChooseProductBackGround.chooseProductBtns[i];
    public ButtonClick Tool(string name) => Screen.FunctionButton.Single(b => b.gameObject.name == name);

    private void SignIn(ServiceFixture service)
    {
        var demo = service.Options.SingleShopDemo;
        string? token = null;
        App.Finish(App.Net.Login(demo.Mobile, demo.Password, (_, user) => token = user.data?.user_list[0].token));
        ConfigureData.Token = token ?? throw new InvalidOperationException("no token");
        GlobalData.BrandName = "演示品牌";
        var data = new SceneObject("DataCenter").AddComponent<DataCenter>();
        App.Finish(data.RequestProductTypeAndSpecificationData());
    }

    // ---- pointer --------------------------------------------------------------------------

    /// <summary>One frame of pointer input; the frames a gesture ends with leave no button or wheel change behind.</summary>
    public void Frame(Vector2 position, bool held, float wheel = 0f)
    {
        EngineInput.BeginFrame();
        EngineInput.SetMousePosition(position);
        EngineInput.SetMouseButton(0, held);
        if (wheel != 0f) EngineInput.AddScroll(wheel);
        App.Loop.Step();
    }

    public void Tap(Vector2 position)
    {
        Frame(position, false);
        Frame(position, true);
        Frame(position, false);
        Frame(position, false);
    }

    /// <summary>A tap on the middle of an interface element.</summary>
    public void Tap(SceneObject element) => Tap(Centre(element));

    public void Tap(Component element) => Tap(element.gameObject);

    /// <summary>A tap on a point of the room.</summary>
    public void Tap(Vector3 world) => Tap(ScreenPoint(world));

    /// <summary>A drag in <paramref name="steps"/> equal moves, one a frame.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 12)
    {
        Frame(from, false);
        Frame(from, true);
        for (int i = 1; i <= steps; i++) Frame(Vector2.Lerp(from, to, (float)i / steps), true);
        Frame(to, false);
        Frame(to, false);
    }

    public Vector2 ScreenPoint(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public static Vector2 Centre(SceneObject element) => element.Rect().worldRect.center;

    /// <summary>Steps until <paramref name="condition"/> holds; fails the test when it does not.</summary>
    public void Until(Func<bool> condition, string what)
    {
        Assert.True(App.Loop.RunUntil(condition, maxFrames: 60 * 60), what);
    }

    // ---- flows -----------------------------------------------------------------------------

    public List<PavingItemData> PlanRows =>
        Screen.pavingPlanPanel.Content.GetComponentsInChildren<PavingItemData>();

    /// <summary>Opens the library on the tab of <paramref name="style"/> and waits for its rows and their pictures.</summary>
    public List<PavingItemData> OpenPlans(string style = "1")
    {
        Tap(Screen.planBtn);
        Until(() => !OverlayShown, "the plans did not arrive");
        var tab = style switch { "2" => Screen.pavingPlanPanel.Double, "3" => Screen.pavingPlanPanel.Many, _ => Screen.pavingPlanPanel.Single };
        if (!tab.isOn) Tap(tab);
        Until(() => !OverlayShown && PlanRows.Count > 0 && PlanRows.All(r => r.pavingTexture2D != null), "the plans did not arrive");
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
        Until(() => Products.Count > 0 && Products.All(p => p.texture2D != null), "the products did not arrive");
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

    public void Dispose()
    {
        EngineInput.Reset();
        // the home screens, and the tests of them, start in portrait
        UiRoot.SetOrientation(ScreenOrientation.Portrait);
        App.Dispose();
    }
}
