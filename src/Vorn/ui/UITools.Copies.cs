using System.Numerics;
using Vorn.Core;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI;

public static partial class UITools
{
    /// <summary>
    /// A copy of <paramref name="prefab"/> (an object made from a template, see <see cref="TemplateInstantiator.Copy"/>)
    /// as an active child of <paramref name="parent"/> on its layer, at its origin with no rotation and unit
    /// scale; none, with an error logged, when there is nothing to copy.
    /// </summary>
    public static GameObject? AddChild(GameObject? parent, GameObject? prefab)
    {
        if (!Vorn.Engine.EngineObject.IsAlive(prefab))
        {
            return null;
        }

        GameObject? go = TemplateInstantiator.Copy(prefab, parent?.Transform);
        if (go is null)
        {
            VORNLog.Error("UITools", "{0} cannot be copied: it was not made from a template, or its template is gone", prefab.Name);
            return null;
        }

        Transform t = go.Transform;
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        if (parent is not null)
        {
            go.Layer = parent.Layer;
        }

        go.SetActive(true);
        return go;
    }
}
