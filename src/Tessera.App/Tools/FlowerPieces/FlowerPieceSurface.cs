using System.Numerics;
using Tessera.App.Paving;
using Tessera.Engine.Logging;
using Tessera.Engine.Physics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.App.Tools.FlowerPieces;

/// <summary>
/// What the flower-piece tool does to a piece's surface component: re-mapping its texture so a
/// tile shows at its true size, and reshaping a corner-flower surface to the tile laid on it.
/// </summary>
public static class FlowerPieceSurface
{
    /// <summary>Lets the surface component reshape corner-flower surfaces through this tool.</summary>
    public static void Register() => MaterialOperation.ChangeUVSizeForJiaoHua = ChangeUVSizeForJiaoHua;

    /// <summary>
    /// Re-maps a piece's texture coordinates: the tile repeats every <c>width</c> × <c>height</c> mm
    /// from vertex 0, mirrored along the length, turned by the surface's angle. Every caller passes
    /// false for <paramref name="isHP"/>.
    /// </summary>
    public static void ResetScript(MaterialOperation piece, bool isHP)
    {
        piece.classify_model = Classify_Model.all;
        if (piece.GetComponent<MeshFilter>()?.mesh is not { } mesh) return;
        var scale = piece.transform.localScale;
        piece.vector2ScaleValue = new Vector2(scale.X * 1000f, scale.Y * 1000f);
        if (piece.width == 0 || piece.height == 0)
        {
            // a zero tile side would put infinite coordinates into the mesh
            Log.Warning("花片铺贴尺寸为0，未改变纹理坐标：" + piece.gameObject.name);
            return;
        }
        var uv = new Vector2[mesh.vertexCount];
        FlowerPieceSizing.ResetUV(mesh.Vertices, piece.vector2ScaleValue, piece.width, piece.height, piece.degree, uv);
        mesh.uv = uv;
    }

    /// <summary>Reshapes a corner-flower surface to exactly one tile, centred where it was, with a fresh collider.</summary>
    public static void ChangeUVSizeForJiaoHua(MaterialOperation surface)
    {
        surface.CalculateCenterForUVMesh();
        if (surface.mesh is not { } mesh || surface.oldUV.Length < 4 || surface.oldMeshPos.Length < 4) return;
        var uv = new Vector2[surface.oldUV.Length];
        var vertices = new Vector3[surface.oldUV.Length];
        FlowerPieceSizing.CornerFlowerQuad(surface.oldUV, surface.oldMeshPos, surface.centerUV,
            new Vector2(surface.centerPos.X, surface.centerPos.Y), surface.width, surface.height, uv, vertices);
        surface.newUV = uv;
        mesh.vertices = vertices;
        mesh.RecalculateBounds();
        if (surface.GetComponent<MeshCollider>() is { } old) SceneObject.Destroy(old);
        surface.gameObject.AddComponent<MeshCollider>();
        UnusedAssets.Release();
    }
}
