namespace Tessera.App.Net;

/// <summary>A paving plan: its type, the tiles of its slots and, for layouts, its cells.</summary>
public sealed class CutPave
{
    public int pavesId;
    /// <summary>Image URL of the plan's preview picture.</summary>
    public string? pavesImageId;
    /// <summary>Image URL of the plan's secondary image; empty or absent when it has none.</summary>
    public string? pavesColorFileId;
    public int pavesVersion;
    /// <summary>Number of tile slots.</summary>
    public int pavesColorCount;
    public string? pavesName;
    /// <summary>"QIEGE", "MOFANG", "PINHUA", "LAYOUT" or "QIEGELAYOUT".</summary>
    public string? pavesType;
    public int cutX;
    public int cutY;
    public int pavesWidth;
    public int pavesHeight;
    public List<Layout>? pavesJsonInfos = [];
    /// <summary>Per slot: image URL of the slot's tile, empty until filled.</summary>
    public string[]? materialImgId;
    /// <summary>Per slot: tile width in millimetres.</summary>
    public int[]? materialWidth;
    /// <summary>Per slot: tile height in millimetres.</summary>
    public int[]? materialHeight;
    public string? shaderName;
    /// <summary>True while the record stands for a surface's initial look.</summary>
    public bool isOrigin;
    /// <summary>Per slot: rotation suffix of the slot's image ("_r90" ...) or "".</summary>
    public string[]? rotate;
}

/// <summary>One cell of a layout plan; coordinates are in the shader's units.</summary>
public sealed class Layout
{
    public int materialIndex;
    public int directionIndex;
    public double startPosX;
    public double startPosY;
    public double endPosX;
    public double endPosY;
    public double startAreaX;
    public double startAreaY;
    public int fengType;
}

/// <summary>Answer of the plan-list requests.</summary>
public sealed class CutPaveList
{
    public List<CutPave> data = [];
}
