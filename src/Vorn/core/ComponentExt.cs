/*
 * Lets a caller that holds any component use the transform helpers without fetching the transform
 * first. Each public method goes through Of, which checks the component and yields its transform,
 * and then makes the call of the same name on that transform. No state is kept here, so the calls
 * need no order among themselves.
 */
using Vorn.Engine.Scene;

namespace Vorn.Core;

/// <summary>The transform helpers on any component: each works on the component's transform or object.</summary>
/// <remarks>Thread: main only. A component that is none or destroyed fails with an error.</remarks>
public static class ComponentExt
{
    public static Transform? NodeByName(this Component component, string name) => Of(component).NodeByName(name);

    public static Component? ComponentByName(this Component component, string name, Type type) => Of(component).ComponentByName(name, type);

    public static Component? ComponentByName(this Component component, string name, string typeName) => Of(component).ComponentByName(name, typeName);

    public static Component[] ComponentsByName(this Component component, Type type) => Of(component).ComponentsByName(type);

    public static Component AddComponent(this Component component, Type type) => Of(component).AddComponent(type);

    public static Component? GetComponent(this Component component, Type type) => Of(component).GetComponent(type);

    public static Component? GetComponent(this Component component, string typeName) => Of(component).GetComponent(typeName);

    public static void SetActive(this Component component, bool active) => Of(component).SetActive(active);

    public static void SetLocalPosition(this Component component, float x, float y, float z) => Of(component).SetLocalPosition(x, y, z);

    public static void SetLocalScale(this Component component, float x, float y, float z) => Of(component).SetLocalScale(x, y, z);

    public static void SetLocalEulerAngles(this Component component, float x, float y, float z) => Of(component).SetLocalEulerAngles(x, y, z);

    public static void SetPosition(this Component component, float x, float y, float z) => Of(component).SetPosition(x, y, z);

    /// <summary>
    /// The four parts go on as given, in x, y, z, w order; nothing here normalises them.
    /// </summary>
    public static void SetLocalRotation(this Component component, float x, float y, float z, float w) => Of(component).SetLocalRotation(x, y, z, w);

    public static void SetRotation(this Component component, float x, float y, float z, float w) => Of(component).SetRotation(x, y, z, w);

    public static T AttachComponent<T>(this Component component)
        where T : Component, new() => Of(component).AttachComponent<T>();

    /// <summary>
    /// The component passed in only leads to the transform; T alone names what is removed.
    /// </summary>
    public static void RemoveComponent<T>(this Component component)
        where T : Component => Of(component).RemoveComponent<T>();

    /// <summary>
    /// The check runs before the transform is read. The return type matters too: with Component
    /// instead of Transform, calls such as NodeByName could bind back to the methods above and
    /// recurse.
    /// </summary>
    private static Transform Of(Component? component) => TransformExt.Live(component).Transform;
}
