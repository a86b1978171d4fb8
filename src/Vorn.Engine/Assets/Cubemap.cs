namespace Vorn.Engine.Assets;

/// <summary>A cube map: six square RGBA8 faces in the order +X, -X, +Y, -Y, +Z, -Z.</summary>
/// <remarks>Main thread.</remarks>
public sealed class Cubemap : Texture
{
    public Cubemap(string name, int size, byte[][] faces)
        : base(name, size, size)
    {
        if (size <= 0 || faces.Length != 6)
        {
            throw new ArgumentException("a cube map has six faces");
        }

        foreach (var face in faces)
        {
            if (face.LongLength != (long)size * size * 4)
            {
                throw new ArgumentException("face data does not match the size");
            }
        }

        Faces = faces;
    }

    public override AssetKind Kind => AssetKind.Cubemap;

    public IReadOnlyList<byte[]> Faces { get; }
}
