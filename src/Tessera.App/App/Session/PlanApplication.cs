using Tessera.App.Net;
using Tessera.App.Paving;
using Tessera.Engine.Logging;
using Tessera.Engine.Rendering;

namespace Tessera.App.App.Session;

/// <summary>
/// One application of a plan to a surface or its group: a copy of the plan as it was when the
/// application started, its own count of pictures awaited and its own pictures. Pictures of a
/// cancelled application are let go when they arrive, so a later application never sees them.
/// </summary>
public sealed class PlanApplication
{
    private readonly Texture2D?[] _slots;
    private readonly TaskCompletionSource _laid = new();

    private readonly PictureFetch _fetch;

    /// <param name="fetch">Where the pictures come from; the image cache of the network when not given.</param>
    public PlanApplication(MaterialOperation surface, CutPave plan, PictureFetch? fetch = null)
    {
        _fetch = fetch ?? FetchThroughCache;
        Surface = surface;
        Plan = PlanJson.TryDecode(PlanJson.Encode(plan), out var copy, out _) ? copy : new CutPave();
        _slots = new Texture2D?[Math.Max(Plan.pavesColorCount, 0)];
    }

    public MaterialOperation Surface { get; }

    /// <summary>The plan as the application started; what is laid and what the document gets.</summary>
    public CutPave Plan { get; }

    /// <summary>Pictures still awaited.</summary>
    public int Awaited { get; private set; }

    public bool IsCancelled { get; private set; }

    /// <summary>Every slot had a picture to request.</summary>
    public bool Started { get; private set; }

    /// <summary>Ends once the surface (or its group) has been set by this application; cancelled with it.</summary>
    public Task Laid => _laid.Task;

    public bool IsLaid => _laid.Task.IsCompletedSuccessfully;

    /// <summary>Every picture request of the application; complete when each has ended, whether its picture arrived or not.</summary>
    public Task Fetches { get; private set; } = Task.CompletedTask;

    /// <summary>The pictures arrived so far.</summary>
    public PlanPictures Pictures => new(_slots, _secondary, [.. _faces.OfType<Texture2D>()]);

    private Texture2D? _secondary;
    // the further faces of a cut plan's tile, in the product's order; one that cannot be had stays null
    private Texture2D?[] _faces = [];

    /// <summary>
    /// Requests every slot picture and the secondary picture. False when a slot is empty: the
    /// pictures of the slots before it still arrive, but the application never lays them.
    /// </summary>
    internal bool Start()
    {
        var plan = Plan;
        int n = _slots.Length;
        int empty = Enumerable.Range(0, n).FirstOrDefault(i => string.IsNullOrEmpty(SlotImage(plan, i)), -1);
        bool hasSecondary = n > 0 && !string.IsNullOrEmpty(plan.pavesColorFileId);
        // settled before the first request: a picture may arrive while the requests are still being
        // made (a cache hit), and the last to arrive must find the application ready to lay
        Started = empty < 0;
        var faces = Started ? FacesOf(plan) : [];
        _faces = new Texture2D?[faces.Count];
        Awaited = (hasSecondary ? n + 1 : n) + faces.Count;
        var fetches = new List<Task>();
        for (int i = 0; i < (Started ? n : empty); i++)
        {
            int slot = i;
            fetches.Add(_fetch(SlotImage(plan, i)!, t => SetImgMaterial(t, slot), "铺贴第" + (i + 1) + "块砖", SlotSuffix(plan, i)));
        }
        if (!Started) Log.Info(string.Format("当前还需要：{0}块砖", n - empty));
        else if (hasSecondary) fetches.Add(_fetch(plan.pavesColorFileId!, SetImgColor, "铺贴方案的辅助图", ""));
        for (int k = 0; k < faces.Count; k++) fetches.Add(FetchFace(faces[k], k, SlotSuffix(plan, n - 1)));
        Fetches = Task.WhenAll(fetches);
        return Started;
    }

    /// <summary>
    /// The further faces a cut plan's tile is printed with, as the catalogue listed its product (the
    /// tile laid is the last slot's); none for other plans: their slots and slabs are never varied.
    /// </summary>
    public static IReadOnlyList<string> FacesOf(CutPave plan) =>
        PavingMaterial.IsCutPlan(plan.pavesType) && ListedProducts.Looks.Find(SlotImage(plan, plan.pavesColorCount - 1)) is { } look ? look.Faces : [];

    /// <summary>A further face: laid when it arrives, and the tile laid without it when it cannot be had.</summary>
    private async Task FetchFace(string url, int k, string suffix)
    {
        bool arrived = false;
        await _fetch(url, t =>
        {
            arrived = true;
            if (IsCancelled) return;
            _faces[k] = t;
            LoadAllTexture2D();
        }, "铺贴砖的第" + (k + 2) + "面", suffix);
        if (!arrived && !IsCancelled) LoadAllTexture2D();
    }

    /// <summary>A later application took over: nothing of this one is laid any more.</summary>
    public void Cancel()
    {
        IsCancelled = true;
        _laid.TrySetCanceled();
    }

    /// <summary>Arrival of slot <paramref name="i"/>'s picture.</summary>
    private void SetImgMaterial(Texture2D texture, int i)
    {
        if (IsCancelled) return;
        _slots[i] = texture;
        LoadAllTexture2D();
    }

    /// <summary>Arrival of the secondary picture.</summary>
    private void SetImgColor(Texture2D texture)
    {
        if (IsCancelled) return;
        _secondary = texture;
        LoadAllTexture2D();
    }

    /// <summary>Once no picture is awaited any more, lays the plan on the surface or its group.</summary>
    private void LoadAllTexture2D()
    {
        Awaited--;
        if (Awaited > 0 || !Started || _laid.Task.IsCompleted || Surface.IsDestroyed) return;
        Surface.SetTextureControl(Plan, Pictures);
        _laid.TrySetResult();
    }

    private static Task FetchThroughCache(string url, Action<Texture2D> arrived, string message, string suffix)
    {
        if (NetWorkRequest.instance is { } net) return net.GetSprite(url, arrived, message, suffix);
        Log.Warning("没有网络请求组件，图片无法获取：" + message);
        return Task.CompletedTask;
    }

    public static string? SlotImage(CutPave plan, int i) =>
        plan.materialImgId is { } ids && (uint)i < (uint)ids.Length ? ids[i] : null;

    /// <summary>Slot <paramref name="i"/>'s tile side from the plan's widths or heights; 0 where the plan has none.</summary>
    public static int SlotSize(int[]? sizes, int i) => sizes is not null && (uint)i < (uint)sizes.Length ? sizes[i] : 0;

    /// <summary>The processing suffix slot <paramref name="i"/>'s picture is asked for with ("" or a rotation).</summary>
    public static string SlotSuffix(CutPave plan, int i) => plan.rotate is { } r && (uint)i < (uint)r.Length ? r[i] ?? "" : "";
}

/// <summary>
/// Requests one picture of an application, named by <paramref name="message"/> in the log;
/// <paramref name="arrived"/> gets it, possibly before the request returns, or never when it cannot be had.
/// </summary>
public delegate Task PictureFetch(string url, Action<Texture2D> arrived, string message, string suffix);

/// <summary>
/// The pictures a plan is laid with: one per slot (none where it has not arrived), the secondary
/// picture, and the further faces of a cut plan's tile.
/// </summary>
public sealed record PlanPictures(IReadOnlyList<Texture2D?> Slots, Texture2D? Secondary, IReadOnlyList<Texture2D>? Faces = null)
{
    public static readonly PlanPictures None = new([], null);
}
