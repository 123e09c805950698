using System.Numerics;
using Tessera.Engine.Logging;

namespace Tessera.App.Paving;

// Texture-space operations of a surface: fitting, rotation steps, offset, initial angle, quad centre.
public sealed partial class MaterialOperation
{
    /// <summary>
    /// The surface's coordinates from <paramref name="positions"/> less <paramref name="offset"/>, fitted
    /// as <see cref="FlatFit.Of"/> says: projected into <see cref="newUV"/>, turned straight into the mesh.
    /// </summary>
    public void FitUV(ReadOnlySpan<Vector3> positions, Vector3 offset)
    {
        if (mesh is null || mesh.vertexCount == 0) return;
        int count = Math.Min(positions.Length, newUV.Length);
        FlatFit.Of(this, mesh.Vertices[0]).Fit(positions[..count], offset, newUV, mesh.RewriteUv(count));
    }

    /// <summary>+45° to the pattern and to <see cref="degree"/>.</summary>
    public void NewUVRotate()
    {
        if (mesh is null) return;
        degree = TextureSpace.NextDegree(degree);
        if (HasZeroTile(width, height)) return;
        var uv = mesh.RewriteUv(mesh.Uv.Length);
        for (int i = 0; i < uv.Length; i++) uv[i] = TextureSpace.RotateStep(uv[i], width, height);
    }

    /// <summary>−45° to the pattern; <see cref="degree"/> stays.</summary>
    public void ReverseRotate() => RotateCurrent(-45f);

    /// <summary>
    /// The rotation tool's tap: flat surfaces turn their pattern by 45° and record the step for undo;
    /// curved surfaces are left as they are. False when nothing turned.
    /// </summary>
    public bool RotateByTap()
    {
        if (intMeshType != 1 || mesh is null) return false;
        degree = TextureSpace.NextDegree(degree);
        RotateCurrent(45f);
        RepealControl.instance?.AddUndo(new OperationInfoStruct
        {
            operationClassify = OperationClassify.RotateUV,
            targetObj = gameObject,
        });
        return true;
    }

    private void RotateCurrent(float angle)
    {
        // a zero tile side would divide by zero and write NaN coordinates
        if (mesh is null || HasZeroTile(width, height)) return;
        // in place: the same count hands back the same array
        TextureSpace.Rotate(mesh.Uv, width, height, angle, mesh.RewriteUv(mesh.Uv.Length));
    }

    /// <summary>Lays the pattern shifted by <paramref name="offset"/> (local space), then turned by <see cref="degree"/>.</summary>
    public void MoveUVFun(Vector3 offset)
    {
        if (mesh is null || HasZeroTile(width, height)) return;
        FitUV(oldMeshPos, offset);
    }

    /// <summary>Initial angle of the surface's texture; 0 for flower pieces, a zero tile side or fewer than two vertices.</summary>
    public float GetDegree()
    {
        if (gameObject.CompareTag(FlowerPieceTag) || width == 0 || height == 0) return 0;
        if (mesh is null || mesh.vertexCount < 2 || mesh.Uv.Length < 2) return 0;
        var p = mesh.Vertices;
        var t = mesh.Uv;
        return TextureSpace.GetDegree(p[0], p[1], t[0], t[1], width, height);
    }

    /// <summary>Centres of the first four start coordinates and vertices (corner flowers).</summary>
    public void CalculateCenterForUVMesh()
    {
        mesh = GetComponent<Tessera.Engine.Rendering.MeshFilter>()?.mesh;
        if (mesh is null || oldUV.Length < 4 || oldMeshPos.Length < 4)
        {
            Log.Warning("面片顶点不足四个，无法计算中心：" + gameObject.name);
            return;
        }
        var (uvCentre, xy) = TextureSpace.QuadCenter(oldUV, oldMeshPos);
        centerUV = uvCentre;
        centerPos = new Vector3(xy.X, xy.Y, centerPos.Z);
    }
}
