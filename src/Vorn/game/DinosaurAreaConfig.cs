using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.Game;

/// <summary>
/// An irregular area on the ground: a mask texture laid over a <see cref="widthX"/> by <see cref="widthZ"/>
/// rectangle centred on the object, red above 0.5 meaning inside.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed class DinosaurAreaConfig : Behaviour
{
    public float widthX;
    public float widthZ;
    public Texture2D? areaTex;

    /// <summary>
    /// Whether the world point lies in the area; its height is ignored. False, with a warning, without a
    /// readable mask, for widths of 0 or less and for a point that is not finite.
    /// </summary>
    public bool CheckInArea(float posX, float posY, float posZ)
    {
        if (!(widthX > 0f) || !(widthZ > 0f) || !float.IsFinite(posX + posY + posZ))
        {
            Vorn.Core.VORNLog.Warning("DinosaurAreaConfig", $"{Name}: the area needs widths above 0 and a finite point.");
            return false;
        }

        if (areaTex is not { } mask || !IsAlive(mask) || !mask.IsReadable || mask.Width <= 0 || mask.Height <= 0)
        {
            Vorn.Core.VORNLog.Warning("DinosaurAreaConfig", $"{Name}: the area mask is missing or not readable.");
            return false;
        }

        Vector3 local = Transform.InverseTransformPoint(new Vector3(posX, posY, posZ));
        float u = (local.X + (widthX * 0.5f)) / widthX;
        float v = (local.Z + (widthZ * 0.5f)) / widthZ;
        if (v > 1f || u < 0f || u > 1f || v < 0f)
        {
            return false;
        }

        return mask.GetPixelBilinear(u, v).R > 0.5f;
    }
}
