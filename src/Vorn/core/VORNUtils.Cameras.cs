using Vorn.Engine.Scene;

namespace Vorn.Core;

public static partial class VORNUtils
{
    private const string CameraType = "Camera";

    /// <summary>Switches the first camera of the object tagged <paramref name="tag"/> (on it or an active descendant) on or off.</summary>
    public static void SetChildCameraActive(string tag, bool active)
    {
        GameObject? go = GameObject.FindWithTag(tag);
        if (go is null)
        {
            return;
        }

        if (FindCamera(go.Transform) is Behaviour camera)
        {
            camera.Enabled = active;
        }
    }

    private static Component? FindCamera(Transform t)
    {
        if (t.GameObject.GetComponent(CameraType) is { } own)
        {
            return own;
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform child = t.GetChild(i);
            if (child.GameObject.ActiveInHierarchy && FindCamera(child) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
