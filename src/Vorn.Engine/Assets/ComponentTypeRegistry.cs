using Vorn.Engine.Scene;

namespace Vorn.Engine.Assets;

/// <summary>
/// Component types by the names templates use. Each type is registered once with a factory; no
/// reflection runs while instantiating. Unknown names become <see cref="MissingComponent"/> with one
/// warning per name.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class ComponentTypeRegistry
{
    private readonly Dictionary<string, Func<GameObject, Component>> _factories = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly Action<string>? _warn;

    public ComponentTypeRegistry(Action<string>? warn = null)
    {
        _warn = warn;
    }

    /// <summary>Registers T under <paramref name="typeName"/> (its class name when null).</summary>
    public void Register<T>(string? typeName = null)
        where T : Component, new() => _factories[typeName ?? typeof(T).Name] = static go => go.AddComponent<T>();

    /// <summary>Registers a factory that adds the component to the object.</summary>
    public void Register(string typeName, Func<GameObject, Component> factory) => _factories[typeName] = factory;

    public bool IsRegistered(string typeName) => _factories.ContainsKey(typeName);

    /// <summary>Adds the named component to <paramref name="owner"/>, or a placeholder for an unknown name.</summary>
    public Component Create(GameObject owner, TemplateComponent component)
    {
        if (_factories.TryGetValue(component.TypeName, out var factory))
        {
            return factory(owner);
        }

        if (_warned.Add(component.TypeName))
        {
            _warn?.Invoke("unknown component type '" + component.TypeName + "' kept as a placeholder");
        }

        var missing = owner.AddComponent<MissingComponent>();
        missing.TypeName = component.TypeName;
        missing.Fields = component.Fields;
        return missing;
    }
}
