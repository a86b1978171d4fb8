using System.Numerics;

namespace Vorn.Engine.Assets;

/// <summary>A texture slot of a material with its scale (xy) and offset (zw).</summary>
public readonly record struct MaterialTexture(Texture? Texture, Vector4 ScaleOffset);
