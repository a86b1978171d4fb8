/*
 * Forwards static shader calls to the rendering world of whichever engine is current. Values and
 * keywords go to that world's one set of globals, while shader lookup and the LOD limit go to the
 * world itself. No state is kept here, so a value set under one engine is read back through the
 * engine current at the time of the read.
 */
using System.Numerics;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Assets;

/// <summary>Global values and lookups of the current engine, as shader-class statics.</summary>
public sealed partial class Shader
{
    /// <summary>A built-in or registered shader of the current engine by name, or none.</summary>
    public static Shader? Find(string name) => World.FindShader(name);

    /// <summary>
    /// Goes to ShaderIds rather than World, so this call does not look up a current engine.
    /// </summary>
    public static int PropertyToID(string name) => ShaderIds.PropertyToID(name);

    /// <summary>The current engine's LOD limit for every shader.</summary>
    public static int GlobalMaximumLod
    {
        get => World.GlobalMaximumLod;
        // GetSubShader takes the lower of this limit and a shader's own MaximumLod: with 150 here
        // and 200 there, a sub-shader of LOD 200 is passed over.
        set => World.GlobalMaximumLod = value;
    }

    public static void SetGlobalFloat(string name, float value) => World.Globals.SetFloat(name, value);

    public static void SetGlobalInt(string name, int value) => World.Globals.SetInt(name, value);

    public static void SetGlobalVector(string name, Vector4 value) => World.Globals.SetVector(name, value);

    public static void SetGlobalColor(string name, Color value) => World.Globals.SetColor(name, value);

    public static void SetGlobalMatrix(string name, in Matrix4x4 value) => World.Globals.SetMatrix(name, value);

    public static void SetGlobalTexture(string name, Texture? value) => World.Globals.SetTexture(name, value);

    public static void SetGlobalFloatArray(string name, ReadOnlySpan<float> values) => World.Globals.SetFloatArray(name, values);

    public static void SetGlobalVectorArray(string name, ReadOnlySpan<Vector4> values) => World.Globals.SetVectorArray(name, values);

    public static void SetGlobalMatrixArray(string name, ReadOnlySpan<Matrix4x4> values) => World.Globals.SetMatrixArray(name, values);

    public static float GetGlobalFloat(string name) => World.Globals.GetFloat(name);

    public static Vector4 GetGlobalVector(string name) => World.Globals.GetVector(name);

    public static Color GetGlobalColor(string name) => World.Globals.GetColor(name);

    public static Texture? GetGlobalTexture(string name) => World.Globals.GetTexture(name);

    /// <summary>
    /// Shader.MaskOf skips names a shader does not declare, so the keyword changes variants only
    /// where it is declared.
    /// </summary>
    public static void EnableKeyword(string keyword) => World.Globals.EnableKeyword(keyword);

    public static void DisableKeyword(string keyword) => World.Globals.DisableKeyword(keyword);

    public static bool IsKeywordEnabled(string keyword) => World.Globals.IsKeywordEnabled(keyword);

    /// <summary>
    /// Resolved on each access; caching it would tie these statics to one engine.
    /// </summary>
    private static RenderWorld World => Engine.RequireCurrent().Rendering;
}
