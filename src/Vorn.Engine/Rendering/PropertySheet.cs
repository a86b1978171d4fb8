using System.Numerics;
using Vorn.Engine.Assets;

namespace Vorn.Engine.Rendering;

/// <summary>
/// Shader values by property number: floats (ints are kept as floats), vectors (colours too), matrices,
/// textures with scale and offset, and arrays. Materials, property blocks and the global values each
/// keep one. Reading never allocates; the first write of a property does. Thread: main only.
/// </summary>
public sealed class PropertySheet
{
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, Vector4> _vectors = new();
    private readonly Dictionary<int, Matrix4x4> _matrices = new();
    private readonly Dictionary<int, TextureSlot> _textures = new();
    private readonly Dictionary<int, float[]> _floatArrays = new();
    private readonly Dictionary<int, Vector4[]> _vectorArrays = new();
    private readonly Dictionary<int, Matrix4x4[]> _matrixArrays = new();

    /// <summary>Grows with every change, so a reader can tell whether anything moved.</summary>
    public int Version { get; private set; }

    public bool IsEmpty => _floats.Count == 0 && _vectors.Count == 0 && _matrices.Count == 0 && _textures.Count == 0
        && _floatArrays.Count == 0 && _vectorArrays.Count == 0 && _matrixArrays.Count == 0;

    public void SetFloat(int id, float value)
    {
        _floats[id] = value;
        Version++;
    }

    public bool TryGetFloat(int id, out float value) => _floats.TryGetValue(id, out value);

    public void SetVector(int id, Vector4 value)
    {
        _vectors[id] = value;
        Version++;
    }

    public bool TryGetVector(int id, out Vector4 value) => _vectors.TryGetValue(id, out value);

    public void SetMatrix(int id, in Matrix4x4 value)
    {
        _matrices[id] = value;
        Version++;
    }

    public bool TryGetMatrix(int id, out Matrix4x4 value) => _matrices.TryGetValue(id, out value);

    public void SetTexture(int id, Texture? texture)
    {
        Vector4 st = _textures.TryGetValue(id, out TextureSlot old) ? old.ScaleOffset : TextureSlot.NoScaleOffset;
        _textures[id] = new TextureSlot(texture, st);
        Version++;
    }

    public void SetTextureScaleOffset(int id, Vector4 scaleOffset)
    {
        Texture? texture = _textures.TryGetValue(id, out TextureSlot old) ? old.Texture : null;
        _textures[id] = new TextureSlot(texture, scaleOffset);
        Version++;
    }

    public bool TryGetTexture(int id, out TextureSlot slot) => _textures.TryGetValue(id, out slot);

    /// <summary>Keeps a copy of the values (the caller may reuse its array).</summary>
    public void SetFloatArray(int id, ReadOnlySpan<float> values)
    {
        _floatArrays[id] = Store(_floatArrays, id, values);
        Version++;
    }

    public bool TryGetFloatArray(int id, out float[] values) => _floatArrays.TryGetValue(id, out values!);

    public void SetVectorArray(int id, ReadOnlySpan<Vector4> values)
    {
        _vectorArrays[id] = Store(_vectorArrays, id, values);
        Version++;
    }

    public bool TryGetVectorArray(int id, out Vector4[] values) => _vectorArrays.TryGetValue(id, out values!);

    public void SetMatrixArray(int id, ReadOnlySpan<Matrix4x4> values)
    {
        _matrixArrays[id] = Store(_matrixArrays, id, values);
        Version++;
    }

    public bool TryGetMatrixArray(int id, out Matrix4x4[] values) => _matrixArrays.TryGetValue(id, out values!);

    /// <summary>Whether any kind of value is set for the property.</summary>
    public bool Has(int id) => _floats.ContainsKey(id) || _vectors.ContainsKey(id) || _textures.ContainsKey(id)
        || _matrices.ContainsKey(id) || _floatArrays.ContainsKey(id) || _vectorArrays.ContainsKey(id) || _matrixArrays.ContainsKey(id);

    /// <summary>Whether every value set is a float, vector or matrix the layout reads per instance, each of its kind.</summary>
    internal bool SetsOnly(ShaderInstanceLayout layout)
    {
        if (_textures.Count != 0 || _floatArrays.Count != 0 || _vectorArrays.Count != 0 || _matrixArrays.Count != 0)
        {
            return false;
        }

        foreach (int id in _floats.Keys)
        {
            if (!layout.TrySlot(id, ShaderPropertyType.Float, out _))
            {
                return false;
            }
        }

        foreach (int id in _vectors.Keys)
        {
            if (!layout.TrySlot(id, ShaderPropertyType.Vector, out _))
            {
                return false;
            }
        }

        foreach (int id in _matrices.Keys)
        {
            if (!layout.TrySlot(id, ShaderPropertyType.Matrix, out _))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Writes the values set that the layout reads per instance into one instance's vectors.</summary>
    internal void WriteInstanceValues(ShaderInstanceLayout layout, Span<Vector4> into)
    {
        foreach (KeyValuePair<int, float> p in _floats)
        {
            if (layout.TrySlot(p.Key, ShaderPropertyType.Float, out int at))
            {
                into[at] = new Vector4(p.Value, 0f, 0f, 0f);
            }
        }

        foreach (KeyValuePair<int, Vector4> p in _vectors)
        {
            if (layout.TrySlot(p.Key, ShaderPropertyType.Vector, out int at))
            {
                into[at] = p.Value;
            }
        }

        foreach (KeyValuePair<int, Matrix4x4> p in _matrices)
        {
            if (layout.TrySlot(p.Key, ShaderPropertyType.Matrix, out int at))
            {
                ShaderInstanceLayout.Put(into, at, p.Value);
            }
        }
    }

    /// <summary>Replaces every value with those of <paramref name="other"/>.</summary>
    public void CopyFrom(PropertySheet other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this))
        {
            return;
        }

        Clear();
        Merge(other);
    }

    /// <summary>Takes every value of <paramref name="other"/>, keeping values it does not set.</summary>
    public void Merge(PropertySheet other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (var p in other._floats)
        {
            _floats[p.Key] = p.Value;
        }

        foreach (var p in other._vectors)
        {
            _vectors[p.Key] = p.Value;
        }

        foreach (var p in other._matrices)
        {
            _matrices[p.Key] = p.Value;
        }

        foreach (var p in other._textures)
        {
            _textures[p.Key] = p.Value;
        }

        foreach (var p in other._floatArrays)
        {
            _floatArrays[p.Key] = (float[])p.Value.Clone();
        }

        foreach (var p in other._vectorArrays)
        {
            _vectorArrays[p.Key] = (Vector4[])p.Value.Clone();
        }

        foreach (var p in other._matrixArrays)
        {
            _matrixArrays[p.Key] = (Matrix4x4[])p.Value.Clone();
        }

        Version++;
    }

    public void Clear()
    {
        _floats.Clear();
        _vectors.Clear();
        _matrices.Clear();
        _textures.Clear();
        _floatArrays.Clear();
        _vectorArrays.Clear();
        _matrixArrays.Clear();
        Version++;
    }

    /// <summary>The textures set, for callers that must know every texture a sheet refers to.</summary>
    public Dictionary<int, TextureSlot>.Enumerator GetTextures() => _textures.GetEnumerator();

    private static T[] Store<T>(Dictionary<int, T[]> map, int id, ReadOnlySpan<T> values)
    {
        // an array of the same length is overwritten in place, so a per-frame publisher does not allocate
        if (map.TryGetValue(id, out T[]? existing) && existing.Length == values.Length)
        {
            values.CopyTo(existing);
            return existing;
        }

        return values.ToArray();
    }
}
