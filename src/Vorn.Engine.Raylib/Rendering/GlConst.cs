/*
 * Names the numeric values that GL calls take, so that the device can pass them as plain uint
 * arguments. The numbers are set by the GL standard and the driver sees nothing else, so a changed
 * value asks for a different thing without any compile error. Several names share the value 0, so
 * a number has a meaning only together with the parameter it is passed to.
 */
namespace Vorn.Engine.Raylib.Rendering;

/// <summary>The GL numbers the device uses.</summary>
internal static class GlConst
{
    public const uint NoError = 0;
    /// <summary>
    /// These are bits, not an enumeration, so one clear call can take several: depth, stencil and
    /// colour together are 0x0100 | 0x0400 | 0x4000 = 0x4500.
    /// </summary>
    public const uint DepthBufferBit = 0x0100;
    public const uint StencilBufferBit = 0x0400;
    public const uint ColorBufferBit = 0x4000;

    public const uint Points = 0x0000;
    public const uint Lines = 0x0001;
    public const uint LineStrip = 0x0003;
    public const uint Triangles = 0x0004;

    public const uint Never = 0x0200;
    public const uint Less = 0x0201;
    public const uint Equal = 0x0202;
    public const uint LEqual = 0x0203;
    public const uint Greater = 0x0204;
    public const uint NotEqual = 0x0205;
    public const uint GEqual = 0x0206;
    public const uint Always = 0x0207;

    /// <summary>
    /// Zero serves both as a blend factor and as a stencil operation, since GL gives the two the
    /// same number.
    /// </summary>
    public const uint Zero = 0;
    public const uint One = 1;
    public const uint SrcColor = 0x0300;
    public const uint OneMinusSrcColor = 0x0301;
    public const uint SrcAlpha = 0x0302;
    public const uint OneMinusSrcAlpha = 0x0303;
    public const uint DstAlpha = 0x0304;
    public const uint OneMinusDstAlpha = 0x0305;
    public const uint DstColor = 0x0306;
    public const uint OneMinusDstColor = 0x0307;
    public const uint SrcAlphaSaturate = 0x0308;
    public const uint FuncAdd = 0x8006;
    public const uint FuncSubtract = 0x800A;
    public const uint FuncReverseSubtract = 0x800B;
    public const uint Min = 0x8007;
    public const uint Max = 0x8008;

    public const uint Front = 0x0404;
    public const uint Back = 0x0405;
    public const uint CW = 0x0900;
    public const uint CCW = 0x0901;

    public const uint CullFace = 0x0B44;
    public const uint DepthTest = 0x0B71;
    public const uint StencilTest = 0x0B90;
    public const uint Blend = 0x0BE2;
    public const uint ScissorTest = 0x0C11;
    public const uint PolygonOffsetFill = 0x8037;

    public const uint Keep = 0x1E00;
    public const uint Replace = 0x1E01;
    public const uint Incr = 0x1E02;
    public const uint Decr = 0x1E03;
    public const uint Invert = 0x150A;
    public const uint IncrWrap = 0x8507;
    public const uint DecrWrap = 0x8508;

    public const uint Byte = 0x1400;
    public const uint UnsignedByte = 0x1401;
    public const uint UnsignedShort = 0x1403;
    public const uint UnsignedInt = 0x1405;
    public const uint Float = 0x1406;
    public const uint HalfFloat = 0x140B;
    public const uint UnsignedShort565 = 0x8363;
    /// <summary>
    /// Packs one depth-stencil texel in 32 bits, depth in the upper 24 and stencil in the lower 8,
    /// and so goes with DepthStencil as the format.
    /// </summary>
    public const uint UnsignedInt248 = 0x84FA;

    public const uint Red = 0x1903;
    public const uint Rgb = 0x1907;
    public const uint Rgba = 0x1908;
    public const uint DepthComponent = 0x1902;
    public const uint DepthStencil = 0x84F9;
    public const uint R8 = 0x8229;
    public const uint R16F = 0x822D;
    public const uint Rgba8 = 0x8058;
    public const uint Rgba16F = 0x881A;
    public const uint Rgba32F = 0x8814;
    public const uint Rgb565 = 0x8D62;
    public const uint DepthComponent16 = 0x81A5;
    public const uint DepthComponent24 = 0x81A6;
    public const uint Depth24Stencil8 = 0x88F0;

    public const uint Texture2D = 0x0DE1;
    public const uint Texture3D = 0x806F;
    public const uint TextureBuffer = 0x8C2A;
    public const uint TextureCubeMap = 0x8513;
    /// <summary>
    /// The other five faces follow by ones in the order -X, +Y, -Y, +Z, -Z, so face i is this value
    /// plus i; +Z, face 4, is 0x8519.
    /// </summary>
    public const uint TextureCubeMapPositiveX = 0x8515;
    /// <summary>
    /// Unit n is Texture0 + n, which is how BindUnit picks one: unit 3 gives 0x84C3.
    /// </summary>
    public const uint Texture0 = 0x84C0;
    public const uint TextureMagFilter = 0x2800;
    public const uint TextureMinFilter = 0x2801;
    public const uint TextureWrapS = 0x2802;
    public const uint TextureWrapT = 0x2803;
    public const uint TextureWrapR = 0x8072;
    public const uint TextureMaxLevel = 0x813D;
    public const uint Nearest = 0x2600;
    public const uint Linear = 0x2601;
    /// <summary>
    /// The mipmap filters are valid only for TextureMinFilter; the magnification filter takes
    /// Nearest or Linear alone.
    /// </summary>
    public const uint NearestMipmapNearest = 0x2700;
    public const uint LinearMipmapNearest = 0x2701;
    public const uint LinearMipmapLinear = 0x2703;
    public const uint Repeat = 0x2901;
    public const uint ClampToEdge = 0x812F;
    public const uint MirroredRepeat = 0x8370;
    /// <summary>
    /// Row alignment in bytes, 4 by default in GL: a row of five R8 pixels would then be read as 8
    /// bytes, so tightly packed rows need 1.
    /// </summary>
    public const uint UnpackAlignment = 0x0CF5;
    public const uint PackAlignment = 0x0D05;

    public const uint ArrayBuffer = 0x8892;
    public const uint ElementArrayBuffer = 0x8893;
    public const uint StaticDraw = 0x88E4;
    public const uint DynamicDraw = 0x88E8;
    public const uint StreamDraw = 0x88E0;

    public const uint FragmentShader = 0x8B30;
    public const uint VertexShader = 0x8B31;
    public const uint CompileStatus = 0x8B81;
    public const uint LinkStatus = 0x8B82;
    public const uint InfoLogLength = 0x8B84;

    /// <summary>
    /// Binding to this target sets both the read and the draw framebuffer; the next two set one of
    /// them.
    /// </summary>
    public const uint Framebuffer = 0x8D40;
    public const uint ReadFramebuffer = 0x8CA8;
    public const uint DrawFramebuffer = 0x8CA9;
    public const uint Renderbuffer = 0x8D41;
    public const uint ColorAttachment0 = 0x8CE0;
    public const uint DepthAttachment = 0x8D00;
    public const uint DepthStencilAttachment = 0x821A;
    public const uint FramebufferComplete = 0x8CD5;
    public const uint None = 0;
    public const uint Nearest2 = Nearest;

    public const uint MaxTextureSize = 0x0D33;
    public const uint MaxSamples = 0x8D57;
    public const uint Viewport = 0x0BA2;
    public const uint FramebufferBinding = 0x8CA6;
}
