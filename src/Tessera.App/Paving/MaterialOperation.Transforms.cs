using System.Numerics;
using Tessera.App.App.Session;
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
        WriteTurn();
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
        TurnStep();
        RepealControl.instance?.AddUndo(new OperationInfoStruct
        {
            operationClassify = OperationClassify.RotateUV,
            targetObj = gameObject,
        });
        return true;
    }

    /// <summary>
    /// The turn entry of a restore: the pattern steps on by 45° as the rotation tool turns it until
    /// it stands at <paramref name="target"/>; false when the surface does not turn or no step reaches it.
    /// </summary>
    public bool TurnTo(float target)
    {
        if (intMeshType != 1 || mesh is null) return false;
        float reached = degree;
        for (int steps = 0; steps < 8; steps++, reached = TextureSpace.NextDegree(reached))
        {
            if (MathF.Abs(reached - target) > 0.01f) continue;
            for (int i = 0; i < steps; i++) TurnStep();
            return true;
        }
        return false;
    }

    private void TurnStep()
    {
        degree = TextureSpace.NextDegree(degree);
        RotateCurrent(45f);
        WriteTurn();
    }

    // an undo turns the pattern back but leaves the angle later layings use, so the entry stays too
    private void WriteTurn() => EditingSession.Current.Document.Write(DocumentKey, Design.SceneDocument.Turn, Design.EntryText.Turn(degree));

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
