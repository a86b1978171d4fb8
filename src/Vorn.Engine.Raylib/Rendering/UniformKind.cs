namespace Vorn.Engine.Raylib.Rendering;

/// <summary>How a program's uniform gets its value.</summary>
internal enum UniformKind
{
    Float,
    Int,
    Vec2,
    Vec3,
    Vec4,
    Mat3,
    Mat4,
    FloatArray,
    Vec4Array,
    Mat4Array,
    Sampler2D,
    SamplerCube,
    Sampler3D,

    /// <summary>"name_ST": the scale and offset of texture property "name".</summary>
    TextureScaleOffset,

    /// <summary>"name_TexelSize": 1/width, 1/height, width, height of texture property "name".</summary>
    TexelSize,

    ObjectToWorld,

    /// <summary>"vorn_ObjectOrigin": the world position of the draw's object, skinned or not.</summary>
    ObjectOrigin,
    WorldToObject,
    MatrixVP,
    LightmapScaleOffset,
    Lightmap,

    /// <summary>"vorn_SH": the draw's probe light, nine vectors.</summary>
    ProbeLight,
}
