/*
 * Keeps typed shader values in the one sheet that Values exposes. Overloads taking a name turn it
 * into a number through ShaderIds.PropertyToID, then act on the same entry as those taking a
 * number, so a frequent writer can look the number up once. Getters go the same way and give a
 * fixed fallback when no value of that kind is set.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Rendering;

/// <summary>Shader values set and read by property name or number, over a <see cref="PropertySheet"/>.</summary>
/// <remarks>Main thread.</remarks>
public abstract class PropertyValues
{
    public PropertySheet Values { get; } = new();

    public void SetFloat(string name, float value) => Values.SetFloat(ShaderIds.PropertyToID(name), value);

    public void SetFloat(int id, float value) => Values.SetFloat(id, value);

    /// <summary>
    /// The int becomes a float in the sheet, so GetFloat reads it back; past 16,777,216 precision
    /// is lost, and 16,777,217 is kept as 16,777,216.
    /// </summary>
    public void SetInt(string name, int value) => SetFloat(name, value);

    public void SetVector(string name, Vector4 value) => Values.SetVector(ShaderIds.PropertyToID(name), value);

    public void SetVector(int id, Vector4 value) => Values.SetVector(id, value);

    /// <summary>
    /// The colour converts to a Vector4 and is stored among the vectors, so SetVector under the
    /// same name overwrites it.
    /// </summary>
    public void SetColor(string name, Color value) => Values.SetVector(ShaderIds.PropertyToID(name), value);

    public void SetColor(int id, Color value) => Values.SetVector(id, value);

    public void SetMatrix(string name, in Matrix4x4 value) => Values.SetMatrix(ShaderIds.PropertyToID(name), value);

    public void SetMatrix(int id, in Matrix4x4 value) => Values.SetMatrix(id, value);

    public void SetTexture(string name, Texture? value) => Values.SetTexture(ShaderIds.PropertyToID(name), value);

    public void SetTexture(int id, Texture? value) => Values.SetTexture(id, value);

    public void SetFloatArray(string name, ReadOnlySpan<float> values) => Values.SetFloatArray(ShaderIds.PropertyToID(name), values);

    public void SetVectorArray(string name, ReadOnlySpan<Vector4> values) => Values.SetVectorArray(ShaderIds.PropertyToID(name), values);

    public void SetVectorArray(int id, ReadOnlySpan<Vector4> values) => Values.SetVectorArray(id, values);

    public void SetMatrixArray(string name, ReadOnlySpan<Matrix4x4> values) => Values.SetMatrixArray(ShaderIds.PropertyToID(name), values);

    public float GetFloat(string name) => Values.TryGetFloat(ShaderIds.PropertyToID(name), out float v) ? v : 0f;

    public Vector4 GetVector(string name) => Values.TryGetVector(ShaderIds.PropertyToID(name), out Vector4 v) ? v : Vector4.Zero;

    public Color GetColor(string name) => GetVector(name);

    public Matrix4x4 GetMatrix(string name) => Values.TryGetMatrix(ShaderIds.PropertyToID(name), out Matrix4x4 m) ? m : Matrix4x4.Identity;

    /// <summary>
    /// Null also comes back for an entry made by setting only a scale and offset, as the sheet
    /// stores that with no texture.
    /// </summary>
    public Texture? GetTexture(string name) => Values.TryGetTexture(ShaderIds.PropertyToID(name), out TextureSlot slot) ? slot.Texture : null;
}
