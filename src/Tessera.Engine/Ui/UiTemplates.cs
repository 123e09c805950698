using Tessera.Engine.Scene;

namespace Tessera.Engine.Ui;

/// <summary>
/// Panels and templates by name ("UserUIRoot", "SceneItem", "Shop" …), each built by its code.
/// Every instantiation builds a fresh object, so nothing is shared between instances.
/// </summary>
public static class UiTemplates
{
    private static readonly Dictionary<string, Func<SceneObject>> Builders = new();

    /// <summary>A later registration under the same name replaces the earlier one.</summary>
    public static void Register(string name, Func<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        lock (Builders) Builders[name] = build;
    }

    public static bool IsRegistered(string name)
    {
        lock (Builders) return Builders.ContainsKey(name);
    }

    /// <summary>Builds the template and puts it under <paramref name="parent"/> keeping its anchored placement.</summary>
    public static SceneObject Instantiate(string name, SceneObject? parent = null)
    {
        Func<SceneObject>? build;
        lock (Builders) Builders.TryGetValue(name, out build);
        if (build == null) throw new KeyNotFoundException($"No UI template is registered as \"{name}\"");
        var o = build();
        o.name = name;
        if (parent != null) o.SetParent(parent, false);
        return o;
    }
}
