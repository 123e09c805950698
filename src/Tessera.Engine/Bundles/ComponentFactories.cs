using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Bundles;

/// <summary>
/// Turns the component data a room author put into a glTF node's <c>extras</c> into components.
/// Each key of the extras object names a registered factory, usually a component type; its value is the data:
/// <c>{"MaterialOperation":{"nowGroupNum":3,"classify_model":"dimian"}}</c>.
/// The engine registers no names of its own: the application registers its component types
/// before it loads a room. Registering a name again replaces its factory.
/// </summary>
public static class ComponentFactories
{
    /// <summary>
    /// Applies one extras key. <paramref name="target"/> is the node's object in the template being
    /// built: inactive, so nothing runs yet; its transform, mesh components, glTF camera and the
    /// components of earlier keys are in place, its parents exist, its children not yet (they are
    /// made after it and take its layer). <paramref name="data"/> is the key's JSON value. Return a
    /// new, unattached component (the loader adds it), or one already on <paramref name="target"/>,
    /// or null when the data only configures the target (its layer, a component it already has).
    /// Throw to refuse the data; the load then fails with <see cref="BundleErrorKind.BadComponentData"/>.
    /// </summary>
    public delegate Component? Factory(SceneObject target, JsonNode? data);

    private static readonly Dictionary<string, Factory> Registered = new(StringComparer.Ordinal);

    /// <summary>
    /// Public fields and settable properties of the component type, matched by exact name; enums
    /// by value name; no conversion between strings and numbers. Members of <see cref="Component"/>
    /// itself (enabled, name ...) are not data. Keys the type does not have are ignored.
    /// </summary>
    public static readonly JsonSerializerOptions DataOptions = new()
    {
        IncludeFields = true,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { HideEngineMembers } },
    };

    public static void Register(string name, Factory factory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(factory);
        lock (Registered) Registered[name] = factory;
    }

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="name"/>, its fields read from the data with <see cref="DataOptions"/>.</summary>
    public static void Register<T>(string name) where T : Component, new() =>
        Register(name, static (_, data) => data is null ? new T() : data.Deserialize<T>(DataOptions) ?? new T());

    public static bool Unregister(string name)
    {
        lock (Registered) return Registered.Remove(name);
    }

    public static bool IsRegistered(string name)
    {
        lock (Registered) return Registered.ContainsKey(name);
    }

    /// <summary>Adds the components named by <paramref name="extras"/> to <paramref name="target"/>; null when all went well.</summary>
    internal static BundleError? AddComponents(SceneObject target, JsonNode? extras, string nodeLabel)
    {
        if (extras is null) return null;
        if (extras is not JsonObject named)
            return new(BundleErrorKind.BadComponentData,
                $"{nodeLabel}: extras must be an object whose keys name components, found {extras.GetValueKind()}");

        foreach (var (componentName, data) in named)
        {
            Factory? factory;
            lock (Registered) Registered.TryGetValue(componentName, out factory);
            if (factory is null)
                return new(BundleErrorKind.UnknownComponent, $"{nodeLabel}: no component named '{componentName}' is registered");

            Component? component;
            try
            {
                component = factory(target, data);
            }
            catch (Exception e) // the factory is the application's code: its failure fails this load only
            {
                return new(BundleErrorKind.BadComponentData, $"{nodeLabel}: data of '{componentName}' does not fit: {e.Message}");
            }

            if (component is null) continue;
            if (component.gameObject is null) target.AddComponent(component);
            else if (component.gameObject != target)
                return new(BundleErrorKind.BadComponentData, $"{nodeLabel}: the factory of '{componentName}' returned a component of another object");
        }
        return null;
    }

    private static void HideEngineMembers(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || !typeof(Component).IsAssignableFrom(info.Type)) return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
            if (info.Properties[i].AttributeProvider is MemberInfo { DeclaringType: var declaring } && declaring == typeof(Component))
                info.Properties.RemoveAt(i);
    }
}
