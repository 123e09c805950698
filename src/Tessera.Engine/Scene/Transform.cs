/*
 * Stores a scene object's local position, rotation and scale, and derives world-space values by
 * walking up the parent chain. The world matrix is cached: setters change local state and mark the
 * subtree dirty, and the next matrix read rebuilds what it needs. World position and rotation
 * setters convert into the parent's space and go through the local setters, so they invalidate the
 * cache too. World rotation and scale are recomputed on each read.
 */
using System.Numerics;

namespace Tessera.Engine.Scene;

/// <summary>Position, rotation and scale of a <see cref="SceneObject"/> relative to its parent.</summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _dirty = true;

    internal Transform(SceneObject owner) => gameObject = owner;

    public SceneObject gameObject { get; }
    public Transform? parent => gameObject.parent?.transform;

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    public Vector3 localEulerAngles
    {
        get => EngineMath.ToEuler(_localRotation);
        set => localRotation = EngineMath.Euler(value);
    }

    /// <summary>Row-vector matrix: a point p in local space is p * localToWorldMatrix in world space.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_dirty)
            {
                var local = Matrix4x4.CreateScale(_localScale)
                          * Matrix4x4.CreateFromQuaternion(_localRotation)
                          * Matrix4x4.CreateTranslation(_localPosition);
                // Reading the parent's property rebuilds a stale parent first, so a clean
                // transform has only clean ancestors; MarkDirty's early return relies on this.
                _localToWorld = parent is { } p ? local * p.localToWorldMatrix : local;
                _dirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// A scale of zero on an axis makes the matrix non-invertible; callers then get identity, so
    /// points pass through unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix =>
        Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        // With an unrotated, unscaled parent at (10,0,0), setting (12,0,0) stores (2,0,0).
        set => localPosition = parent is { } p ? Vector3.Transform(value, p.worldToLocalMatrix) : value;
    }

    public Quaternion rotation
    {
        get => parent is { } p ? Quaternion.Normalize(p.rotation * _localRotation) : _localRotation;
        // Cancels the parent factor the getter puts on the left: p * (inverse(p) * value) = value.
        set => localRotation = parent is { } p ? Quaternion.Inverse(p.rotation) * value : value;
    }

    public Vector3 eulerAngles
    {
        get => EngineMath.ToEuler(rotation);
        set => rotation = EngineMath.Euler(value);
    }

    /// <summary>
    /// Multiplies per axis and ignores rotation, so it is only approximate when a rotated child
    /// sits under a non-uniformly scaled parent.
    /// </summary>
    public Vector3 lossyScale => parent is { } p ? p.lossyScale * _localScale : _localScale;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Uses rotation alone, so length is kept and scale and position have no effect.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void LookAt(Vector3 worldTarget) => rotation = EngineMath.LookRotation(worldTarget - position);

    /// <summary>Turns by Euler angles about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = _localRotation * EngineMath.Euler(eulerDegrees);

    internal void MarkDirty()
    {
        // Already dirty means the descendants are dirty as well, so repeated sets between reads
        // skip the subtree walk.
        if (_dirty) return;
        _dirty = true;
        foreach (var child in gameObject.children) child.transform.MarkDirty();
    }

    /// <summary>
    /// Writes the fields directly to invalidate once; the parent is not copied.
    /// </summary>
    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }
}
