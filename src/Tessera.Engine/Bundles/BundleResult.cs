using System.Diagnostics.CodeAnalysis;

namespace Tessera.Engine.Bundles;

/// <summary>Why a bundle or one of its assets could not be loaded.</summary>
public enum BundleErrorKind
{
    /// <summary>The file is missing or cannot be read (permissions, I/O).</summary>
    Unreadable,
    /// <summary>The bytes are not a bundle: not a zip, no assets or repeated names, or an entry that fails to inflate.</summary>
    NotABundle,
    /// <summary>The bundle was unloaded before the asset was asked for.</summary>
    Unloaded,
    /// <summary>The bundle has no asset of that name.</summary>
    AssetNotFound,
    /// <summary>The asset's name does not contain ".prefab", so it does not load as a template.</summary>
    NotATemplate,
    /// <summary>A ".prefab" asset that is not a readable glTF 2.0 model (or whose images do not decode).</summary>
    NotGltf,
    /// <summary>The model's scene draws nothing: no node carries a triangle mesh.</summary>
    NoMeshes,
    /// <summary>A node's extras name a component for which no factory is registered.</summary>
    UnknownComponent,
    /// <summary>A node's component data does not fit the component (wrong types, not an object, factory failed).</summary>
    BadComponentData,
}

/// <summary>A failure to load, with the kind to act on and a message for people.</summary>
public sealed record BundleError(BundleErrorKind Kind, string Message)
{
    /// <summary>
    /// The file's content itself is at fault: opening it again fails the same way. The other kinds
    /// come from the caller (unloaded, wrong name) or from components the application has not
    /// registered.
    /// </summary>
    public bool IsDamagedFile => Kind is BundleErrorKind.NotABundle or BundleErrorKind.NotGltf or BundleErrorKind.NoMeshes;

    public override string ToString() => $"{Kind}: {Message}";
}

/// <summary>Either a loaded value or the error that prevented it. Loading never throws.</summary>
public sealed class BundleResult<T> where T : class
{
    private BundleResult(T? value, BundleError? error)
    {
        Value = value;
        Error = error;
    }

    public T? Value { get; }
    public BundleError? Error { get; }

    [MemberNotNullWhen(true, nameof(Value))]
    [MemberNotNullWhen(false, nameof(Error))]
    public bool IsSuccess => Error is null;

    public static BundleResult<T> Success(T value) => new(value, null);
    public static BundleResult<T> Failure(BundleErrorKind kind, string message) => new(null, new BundleError(kind, message));
    internal static BundleResult<T> Failure(BundleError error) => new(null, error);

    public override string ToString() => IsSuccess ? $"ok: {Value}" : Error.ToString();
}
