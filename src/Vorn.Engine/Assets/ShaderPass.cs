namespace Vorn.Engine.Assets;

/// <summary>One pass of a shader: GLSL 330 sources and its fixed render state.</summary>
public sealed record ShaderPass(string VertexSource, string FragmentSource, string Blend, bool ZWrite, string ZTest, string Cull);
