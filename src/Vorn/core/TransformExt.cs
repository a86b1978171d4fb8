using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Scene;

namespace Vorn.Core;

/// <summary>
/// Short operations on a transform with plain numbers in and out: child lookup by path, components by
/// type or type name, placement as separate numbers, naming from the string table. The component and
/// scene-object helpers reach their receiver's transform and come here.
/// </summary>
/// <remarks>
/// Thread: main only. A receiver that is none or destroyed fails with <see cref="ArgumentNullException"/>
/// or <see cref="ObjectDisposedException"/>.
/// </remarks>
public static partial class TransformExt
{
    /// <summary>The child of that name, or the descendant at a "/"-separated path, relative to the transform; none when nothing matches.</summary>
    public static Transform? NodeByName(this Transform transform, string name) => Live(transform).Find(name ?? string.Empty);

    /// <summary>The component of the type on the node the path finds.</summary>
    /// <exception cref="ArgumentException">No node is at the path.</exception>
    public static Component? ComponentByName(this Transform transform, string name, Type type) =>
        Node(transform, name).GameObject.GetComponent(type);

    public static Component? ComponentByName(this Transform transform, string name, string typeName) =>
        Node(transform, name).GameObject.GetComponent(typeName);

    /// <summary>All components of the type on the transform's own object (no path).</summary>
    public static Component[] ComponentsByName(this Transform transform, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        GameObject go = Live(transform).GameObject;
        var found = new List<Component>();
        for (int i = 0; i < go.ComponentCount; i++)
        {
            Component c = go.GetComponentAt(i);
            if (!c.IsDestroyed && type.IsInstanceOfType(c))
            {
                found.Add(c);
            }
        }

        return [.. found];
    }

    public static Component AddComponent(this Transform transform, Type type) => Live(transform).GameObject.AddComponent(type);

    public static Component? GetComponent(this Transform transform, Type type) => Live(transform).GameObject.GetComponent(type);

    public static Component? GetComponent(this Transform transform, string typeName) => Live(transform).GameObject.GetComponent(typeName);

    public static void SetActive(this Transform transform, bool active) => Live(transform).GameObject.SetActive(active);

    public static void SetLocalPosition(this Transform transform, float x, float y, float z) => Live(transform).LocalPosition = new Vector3(x, y, z);

    public static void SetLocalScale(this Transform transform, float x, float y, float z) => Live(transform).LocalScale = new Vector3(x, y, z);

    public static void SetLocalEulerAngles(this Transform transform, float x, float y, float z) => Live(transform).LocalEulerAngles = new Vector3(x, y, z);

    public static void SetPosition(this Transform transform, float x, float y, float z) => Live(transform).Position = new Vector3(x, y, z);

    public static void SetEulerAngles(this Transform transform, float x, float y, float z) => Live(transform).EulerAngles = new Vector3(x, y, z);

    public static void SetLocalRotation(this Transform transform, float x, float y, float z, float w) => Live(transform).LocalRotation = new Quaternion(x, y, z, w);

    public static void SetRotation(this Transform transform, float x, float y, float z, float w) => Live(transform).Rotation = new Quaternion(x, y, z, w);

    public static void GetPosition(this Transform transform, out float x, out float y, out float z) => Split(Live(transform).Position, out x, out y, out z);

    public static void GetLocalPosition(this Transform transform, out float x, out float y, out float z) => Split(Live(transform).LocalPosition, out x, out y, out z);

    public static void GetLocalScale(this Transform transform, out float x, out float y, out float z) => Split(Live(transform).LocalScale, out x, out y, out z);

    public static void GetLossyScale(this Transform transform, out float x, out float y, out float z) => Split(Live(transform).LossyScale, out x, out y, out z);

    public static void GetEulerAngles(this Transform transform, out float x, out float y, out float z) => Split(Live(transform).EulerAngles, out x, out y, out z);

    public static void GetForward(this Transform transform, out float x, out float y, out float z) => Split(Live(transform).Forward, out x, out y, out z);

    public static void GetRotation(this Transform transform, out float x, out float y, out float z, out float w) => Split(Live(transform).Rotation, out x, out y, out z, out w);

    public static void GetLocalRotation(this Transform transform, out float x, out float y, out float z, out float w) => Split(Live(transform).LocalRotation, out x, out y, out z, out w);

    public static void TransformPoint(this Transform transform, float positionX, float positionY, float positionZ, out float x, out float y, out float z) =>
        Split(Live(transform).TransformPoint(new Vector3(positionX, positionY, positionZ)), out x, out y, out z);

    public static void InverseTransformPoint(this Transform transform, Vector3 position, out float x, out float y, out float z) =>
        Split(Live(transform).InverseTransformPoint(position), out x, out y, out z);

    public static void InverseTransformPoint(this Transform transform, float positionX, float positionY, float positionZ, out float x, out float y, out float z) =>
        Split(Live(transform).InverseTransformPoint(new Vector3(positionX, positionY, positionZ)), out x, out y, out z);

    /// <summary>Turns the transform so that its forward direction is (x, y, z).</summary>
    public static void SetForward(this Transform transform, float x, float y, float z) => Live(transform).Forward = new Vector3(x, y, z);

    /// <summary>Names the transform's object with the string-table entry at <paramref name="name"/> (the empty text beyond the table).</summary>
    public static void SetObjectName(this Transform transform, int name) => Live(transform).GameObject.Name = StringMappingData.GetLuaCacheString(name);

    /// <summary>The receiver's object's component of type T, added when it has none.</summary>
    public static T AttachComponent<T>(this Transform transform)
        where T : Component, new()
    {
        GameObject go = Live(transform).GameObject;
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    /// <summary>Destroys the receiver's object's component of type T (deferred) when there is one.</summary>
    public static void RemoveComponent<T>(this Transform transform)
        where T : Component
    {
        if (Live(transform).GameObject.GetComponent<T>() is { } c)
        {
            EngineObject.Destroy(c);
        }
    }

    /// <summary>The receiver itself, refused when it is none or destroyed.</summary>
    internal static T Live<T>(T? receiver)
        where T : EngineObject
    {
        if (receiver is null)
        {
            throw new ArgumentNullException(nameof(receiver), "The receiver is none.");
        }

        if (receiver.IsDestroyed)
        {
            throw new ObjectDisposedException(receiver.GetType().Name, $"The {receiver.GetType().Name} '{receiver.Name}' has been destroyed.");
        }

        return receiver;
    }

    private static Transform Node(Transform transform, string name) =>
        NodeByName(transform, name) ?? throw new ArgumentException($"No node '{name}' under '{transform.Name}'.", nameof(name));

    private static void Split(Vector3 v, out float x, out float y, out float z) => (x, y, z) = (v.X, v.Y, v.Z);

    private static void Split(Quaternion q, out float x, out float y, out float z, out float w) => (x, y, z, w) = (q.X, q.Y, q.Z, q.W);
}
