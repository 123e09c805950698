using System.Runtime.CompilerServices;
using Tessera.App.App;
using Tessera.App.Design;
using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.App.Tools.Grout;
using Tessera.Engine.Scene;

namespace Tessera.App.App.Session;

/// <summary>
/// The editing state of one open room: made when the room opens and dropped when it closes, so
/// nothing of one room's design reaches the next. It holds the current tool, the current plan, the
/// undo and redo lists, the scene-state document, the grout, the surface groups and the plan
/// application in flight; the last application started wins by cancelling the one before it.
/// </summary>
public sealed class EditingSession
{
    /// <summary>The plan every room starts with: plain paving of one tile.</summary>
    public const string PlainPlanName = "常用平铺";

    // one per world: a world started afresh (a test, say) never sees the rooms of another
    private static readonly ConditionalWeakTable<World, EditingSession> Sessions = new();

    /// <summary>The session of the open room; an empty one while no room is open.</summary>
    public static EditingSession Current => Sessions.GetValue(World.Current, _ => new EditingSession());

    /// <summary>A fresh session for a room being opened; the one before it is dropped.</summary>
    public static EditingSession Open()
    {
        End();
        return Current;
    }

    /// <summary>Drops the session of the room being left: its application in flight lays nothing.</summary>
    public static void End()
    {
        if (Sessions.TryGetValue(World.Current, out var session)) session.Close();
        Sessions.Remove(World.Current);
    }

    /// <summary>The tool taps and drags on the room go to.</summary>
    public Function Tool { get; set; } = Function.None;

    /// <summary>The current plan: the one picked and filled; an application takes a copy of it when it starts.</summary>
    public CutPave Plan { get; set; } = new();

    /// <summary>Operations that can be undone, oldest first.</summary>
    public List<OperationInfoStruct> UndoList { get; private set; } = [];

    /// <summary>Operations undone that can be redone, oldest first.</summary>
    public List<OperationInfoStruct> RedoList { get; private set; } = [];

    private EditingSession() => ResetPlan(freshRotate: true);

    /// <summary>The current plan becomes plain paving of one tile; <paramref name="freshRotate"/> also renews its rotations.</summary>
    public void ResetPlan(bool freshRotate)
    {
        var plan = Plan;
        plan.pavesName = PlainPlanName;
        plan.pavesType = GlobalData.QIEGE;
        plan.cutX = 1;
        plan.cutY = 1;
        plan.pavesColorCount = 1;
        plan.materialImgId = new string[1];
        plan.materialWidth = new int[1];
        plan.materialHeight = new int[1];
        if (freshRotate || plan.rotate is null) plan.rotate = new string[1];
    }

    /// <summary>Nothing to undo or redo any more.</summary>
    public void ForgetHistory()
    {
        UndoList = [];
        RedoList = [];
    }

    /// <summary>The scene-state document of this room's design.</summary>
    public SceneDocument Document { get; } = new();

    /// <summary>The saved design this room carries on, or null for a design begun here.</summary>
    public ContinuedDesign? Continued { get; set; }

    /// <summary>The room's grout: the surfaces opened in the grout editor, and the writing of it.</summary>
    public TileGap Grout { get; } = new();

    /// <summary>The room's surface groups.</summary>
    public SurfaceGroups Groups { get; } = new();

    /// <summary>The application started last, laid or not; none before the first.</summary>
    public PlanApplication? Application { get; private set; }

    /// <summary>The picture requests of the application started last; complete when there is none.</summary>
    public Task LastFetches => Application?.Fetches ?? Task.CompletedTask;

    /// <summary>
    /// Starts applying <paramref name="plan"/>, copied as it is now, to the surface or its group;
    /// the application before it is cancelled. Its pictures come from <paramref name="pictures"/>
    /// where given, else from the image cache.
    /// </summary>
    public PlanApplication Apply(MaterialOperation surface, CutPave plan, PictureFetch? pictures = null)
    {
        Application?.Cancel();
        var application = new PlanApplication(surface, plan, pictures);
        Application = application;
        application.Start();
        return application;
    }

    /// <summary>Cancels the application in flight: an undo or a room change comes after it.</summary>
    public void CancelApplication() => Application?.Cancel();

    private void Close() => CancelApplication();
}

/// <summary>
/// A saved design being carried on in its room: its id and texts, and whether the next save
/// replaces it (the same id, which the service replaces) or keeps it and saves a new one.
/// </summary>
public sealed record ContinuedDesign(string VrId, string Name, string Model)
{
    public bool Replace { get; set; } = true;
}

/// <summary>The surfaces of each group of the open room, in the order they started; group 0 is no group.</summary>
public sealed class SurfaceGroups
{
    private readonly List<MaterialOperation>[] _members = Enumerable.Range(0, MaterialOperation.GroupCount).Select(_ => new List<MaterialOperation>()).ToArray();

    public static bool IsGroup(intGroup group) => (int)group > 0 && (int)group < MaterialOperation.GroupCount;

    public void Add(MaterialOperation surface)
    {
        if (IsGroup(surface.nowGroupNum)) _members[(int)surface.nowGroupNum].Add(surface);
    }

    /// <summary>The members of the surface's group, or the surface alone when it has none.</summary>
    public IReadOnlyList<MaterialOperation> With(MaterialOperation surface) =>
        IsGroup(surface.nowGroupNum) ? [.. _members[(int)surface.nowGroupNum]] : [surface];

    public IReadOnlyList<MaterialOperation> Members(intGroup group) => IsGroup(group) ? _members[(int)group] : [];
}
