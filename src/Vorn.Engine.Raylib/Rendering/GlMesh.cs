namespace Vorn.Engine.Raylib.Rendering;

/// <summary>A mesh's GL copy: a vertex array with one buffer per vertex input and a 32-bit index buffer.</summary>
internal sealed unsafe class GlMesh : GlHandle
{
    /// <summary>Buffers by input location: position, uv, normal, colour, tangent, uv2, uv3, uv4.</summary>
    public const int Inputs = 8;

    public GlMesh(GlDevice device)
        : base(device)
    {
    }

    public uint Vao;
    public readonly uint[] Buffers = new uint[Inputs];
    public readonly int[] BufferBytes = new int[Inputs];
    public uint IndexBuffer;
    public int IndexBytes;
    public int Version = -1;

    /// <summary>The mesh's layout and colour versions this copy holds; a refill of that layout sends only what changed.</summary>
    public int LayoutVersion = -1;
    public int ColorsVersion = -1;

    internal override void Delete(GlApi gl)
    {
        uint vao = Vao;
        if (vao != 0)
        {
            gl.DeleteVertexArrays(1, &vao);
        }

        fixed (uint* buffers = Buffers)
        {
            gl.DeleteBuffers(Inputs, buffers);
        }

        uint ib = IndexBuffer;
        if (ib != 0)
        {
            gl.DeleteBuffers(1, &ib);
        }

        Vao = IndexBuffer = 0;
        Array.Clear(Buffers);
    }
}
