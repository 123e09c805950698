namespace Tessera.App.Paving;

/// <summary>What a paving tap came to. The surface never tells the user itself: the editing screen shows <see cref="Message"/>.</summary>
public readonly record struct PavingResult(bool Started, string? Message)
{
    public const string NeedTilesMessage = "当前还需要{0}块砖，才能铺贴";
    public const string NeedMoreTilesMessage = "当前还需要更多块砖，才能铺贴";

    /// <summary>The plan's pictures are on their way; the surface is laid once they have all arrived.</summary>
    public static readonly PavingResult Applied = new(true, null);

    /// <summary>The plan has no tiles at all: nothing to lay and nothing to say.</summary>
    public static readonly PavingResult NoTiles = new(false, null);

    /// <summary>The first slot is empty: all <paramref name="tiles"/> are still needed.</summary>
    public static PavingResult NeedsTiles(int tiles) => new(false, string.Format(NeedTilesMessage, tiles));

    /// <summary>A later slot is empty.</summary>
    public static readonly PavingResult NeedsMoreTiles = new(false, NeedMoreTilesMessage);
}
