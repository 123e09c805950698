using Tessera.App.App.Session;
using Tessera.App.Design;
using Tessera.App.Paving;
using Tessera.Engine.Logging;
using Tessera.Engine.Scene;

namespace Tessera.App.Tools.Quantities;

/// <summary>
/// Keeps the order's figures following the design: each poll notices whether any surface's mesh
/// or material changed (a new plan, a turn, a slide, an undo all do), copies the paved surfaces
/// and counts them on a worker thread, one count at a time; the last figures stay until the next
/// are ready.
/// </summary>
public sealed class QuantityCounter
{
    private int _seen;
    private bool _again;
    private IReadOnlyList<SurfaceEntry> _entries = [];
    private QuantitySettings _settings = new();

    public QuantitySheet Sheet { get; private set; } = QuantitySheet.Empty;
    public bool Counting { get; private set; }
    /// <summary>Runs on the main thread whenever <see cref="Sheet"/> was replaced.</summary>
    public event Action? Updated;

    public QuantitySettings Settings
    {
        get => _settings;
        set
        {
            if (value == _settings) return;
            _settings = value;
            Resum();
        }
    }

    /// <summary>Starts a count when the design changed since the last one; call once a frame.</summary>
    public void Poll(SceneObject? room, SceneDocument document)
    {
        if (room is null) return;
        var surfaces = room.GetComponentsInChildren<MaterialOperation>();
        int print = Fingerprint(surfaces);
        if (print == _seen) return;
        if (Counting)
        {
            _again = true;
            return;
        }
        _seen = print;
        _ = Count(surfaces, document);
    }

    private async Task Count(IReadOnlyList<MaterialOperation> surfaces, SceneDocument document)
    {
        Counting = true;
        try
        {
            var paved = new List<PavedSurface>();
            var facts = ListedProducts.Facts;
            var plans = surfaces.Select(s => document.TryGet(s.DocumentKey, SceneDocument.Paving, out var text)
                && PlanJson.TryDecode(text, out var decoded, out _) ? decoded : null).ToList();
            // a flower piece given no tile yet buys nothing, so the floor under it is bought: else the order falls short by the piece
            var laid = surfaces.Where((s, i) => PavedSurface.IsLaid(s, plans[i])).ToList();
            for (int i = 0; i < surfaces.Count; i++)
                if (PavedSurface.Of(surfaces[i], plans[i], facts.Of, below => FlowerPieceCovers.On(below, laid)) is { } copy) paved.Add(copy);
            _entries = await Task.Run(() => paved.Select(p => p.Count()).ToList());
        }
        catch (Exception e)
        {
            Log.Error("用量计算失败：" + e);
        }
        finally
        {
            Counting = false;
        }
        // a change that came while counting is counted next
        if (_again)
        {
            _again = false;
            _seen = 0;
        }
        Resum();
    }

    private void Resum()
    {
        Sheet = QuantitySheet.Of(_entries, _settings);
        Updated?.Invoke();
    }

    private static int Fingerprint(IReadOnlyList<MaterialOperation> surfaces)
    {
        var hash = new HashCode();
        // order facts told after the design was laid (a restore asks after them) count it again
        var facts = ListedProducts.Facts;
        hash.Add(facts);
        hash.Add(facts.Version);
        hash.Add(surfaces.Count);
        foreach (var s in surfaces)
        {
            hash.Add(s.gameObject.name);
            hash.Add(s.mesh?.Version ?? -1);
            hash.Add(s.currentMaterial?.Version ?? -1);
        }
        // never 0, which stands for "count again"
        return hash.ToHashCode() | 1;
    }
}
