using System.Numerics;
using Vorn.Engine.Mathematics;

namespace Vorn.Engine.Assets;

/// <summary>
/// Mesh data on the CPU: vertex positions with optional normals, tangents, colours, four texture
/// coordinate channels and bone weights, one index buffer of 32-bit indices, and sub-meshes that are
/// ranges of it. Input that would leave indices pointing past the vertices, or attribute arrays of the
/// wrong length, is refused with a logged error and the mesh stays as it was. The device uploads the
/// mesh when first drawn and again after each change (<see cref="Version"/>).
/// </summary>
/// <remarks>
/// Main thread. Getters return the mesh's own arrays for speed: change them only through the setters,
/// which copy (reusing the array when the length is the same, so per-frame rebuilds do not allocate).
/// </remarks>
public sealed class Mesh : Asset
{
    /// <summary>Texture coordinate channels a mesh keeps.</summary>
    public const int UvChannels = 4;

    private Vector3[] _vertices = [];
    private Vector3[]? _normals;
    private Vector4[]? _tangents;
    private Color[]? _colors;
    private readonly Vector4[]?[] _uvs = new Vector4[]?[UvChannels];
    private readonly int[] _uvDimensions = new int[UvChannels];
    private BoneWeight[]? _boneWeights;
    private Matrix4x4[]? _bindposes;
    private int[] _indices = [];
    private SubMeshDescriptor[] _subMeshes = [new SubMeshDescriptor(0, 0)];
    private Bounds _bounds;
    private int _checkedVersion = -1;
    private int _filledVersion = -1;
    private int _layoutVersion;
    private int _colorsVersion;
    private string? _checkError;

    public Mesh(string name = "")
        : base(name)
    {
    }

    /// <summary>A mesh of one triangle list.</summary>
    /// <exception cref="ArgumentException">A triangle index is out of range.</exception>
    public Mesh(string name, Vector3[] vertices, int[] triangles)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (FindBadIndex(triangles, 0, vertices.Length) >= 0)
        {
            throw new ArgumentException("triangle index out of range");
        }

        _vertices = (Vector3[])vertices.Clone();
        _indices = (int[])triangles.Clone();
        _subMeshes = [Describe(new SubMeshDescriptor(0, triangles.Length))];
        RecalculateBounds();
    }

    public override AssetKind Kind => AssetKind.Mesh;

    /// <summary>Grows with every change of the data.</summary>
    public int Version { get; private set; }

    /// <summary>Set for meshes rebuilt often; the device keeps their buffers for streaming.</summary>
    public bool IsDynamic { get; private set; }

    public IndexFormat IndexFormat { get; set; } = IndexFormat.UInt32;

    public int VertexCount => _vertices.Length;

    public Vector3[] Vertices
    {
        get => _vertices;
        set => SetVertices(value);
    }

    public Vector3[]? Normals
    {
        get => _normals;
        set => _normals = Attribute(_normals, value, "normals");
    }

    public Vector4[]? Tangents
    {
        get => _tangents;
        set => _tangents = Attribute(_tangents, value, "tangents");
    }

    public Color[]? Colors
    {
        get => _colors;
        set => _colors = Attribute(_colors, value, "colors");
    }

    /// <summary>Texture coordinates of channel 0.</summary>
    public Vector2[]? Uv
    {
        get => GetUv2D(0);
        set => SetUVs(0, value);
    }

    /// <summary>Channel 1, the lightmap coordinates.</summary>
    public Vector2[]? Uv2
    {
        get => GetUv2D(1);
        set => SetUVs(1, value);
    }

    /// <summary>Channel 2.</summary>
    public Vector2[]? Uv3
    {
        get => GetUv2D(2);
        set => SetUVs(2, value);
    }

    /// <summary>Channel 3.</summary>
    public Vector2[]? Uv4
    {
        get => GetUv2D(3);
        set => SetUVs(3, value);
    }

    public BoneWeight[]? BoneWeights
    {
        get => _boneWeights;
        set => _boneWeights = Attribute(_boneWeights, value, "bone weights");
    }

    /// <summary>For each bone, the inverse of its placement when the mesh was bound to it (mesh space to bone space).</summary>
    public Matrix4x4[]? Bindposes
    {
        get => _bindposes;
        set
        {
            _bindposes = value is null ? null : (Matrix4x4[])value.Clone();
            Version++;
        }
    }

    /// <summary>Every index of the triangle sub-meshes, base vertices added, sub-mesh after sub-mesh.</summary>
    public int[] Triangles
    {
        get => CollectTriangles();
        set => SetTriangles(value, 0, replaceAll: true);
    }

    /// <summary>The whole index buffer that sub-meshes are ranges of.</summary>
    public ReadOnlySpan<int> IndexBuffer => _indices;

    public int SubMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value == _subMeshes.Length)
            {
                return;
            }

            int old = _subMeshes.Length;
            Array.Resize(ref _subMeshes, value);
            for (int i = old; i < value; i++)
            {
                _subMeshes[i] = new SubMeshDescriptor(_indices.Length, 0);
            }

            Version++;
        }
    }

    /// <summary>The sub-mesh descriptors (a copy of the list).</summary>
    public IReadOnlyList<SubMeshDescriptor> SubMeshes
    {
        get => (SubMeshDescriptor[])_subMeshes.Clone();
        set => SetSubMeshes(value is null ? [] : value.ToArray());
    }

    /// <summary>The box around the vertices, in the mesh's own space.</summary>
    public Bounds Bounds
    {
        get => _bounds;
        set => _bounds = value;
    }

    public Vector3 BoundsMin => _bounds.Min;

    public Vector3 BoundsMax => _bounds.Max;

    /// <summary>The device's copy; null until uploaded.</summary>
    public Rendering.GpuHandle? GpuHandle { get; set; }

    /// <summary>Dimensions (2 to 4) of a texture coordinate channel; 0 when unset.</summary>
    public int UvDimension(int channel) => _uvDimensions[CheckChannel(channel)];

    /// <summary>A channel's coordinates as four-component vectors (unused components 0), or null.</summary>
    public Vector4[]? GetUvData(int channel) => _uvs[CheckChannel(channel)];

    public void MarkDynamic() => IsDynamic = true;

    /// <summary>
    /// Replaces the positions. Refused (logged, mesh unchanged) when fewer than the indices need, or when
    /// other attributes of the old length would no longer match: clear the mesh first to rebuild it.
    /// </summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        if (vertices.Length < RequiredVertexCount())
        {
            LogError($"Mesh '{Name}': {vertices.Length} vertices are fewer than the indices reference; the vertices were not changed.");
            return;
        }

        if (vertices.Length != _vertices.Length && HasOtherAttributes())
        {
            LogError($"Mesh '{Name}': {vertices.Length} vertices do not match the {_vertices.Length} of the other vertex data; clear the mesh before rebuilding it.");
            return;
        }

        if (_vertices.Length != vertices.Length)
        {
            _vertices = new Vector3[vertices.Length];
        }

        vertices.CopyTo(_vertices);
        Version++;
    }

    /// <summary>
    /// Takes <paramref name="vertices"/> and <paramref name="colors"/> as the mesh's own, without a copy, and
    /// draws the first <paramref name="indexCount"/> indices of sub-mesh 0, which reach the first
    /// <paramref name="vertexCount"/> vertices inside <paramref name="bounds"/>. For a filler that rewrites the
    /// same layout every frame and knows all this: nothing is checked or scanned, and a mesh found drawable
    /// before stays so without its indices being read again.
    /// </summary>
    internal void SetFilled(Vector3[] vertices, Color[] colors, bool colorsChanged, int indexCount, int vertexCount, Bounds bounds)
    {
        bool drawable = _checkedVersion == Version && _checkError is null;
        // anything else changed since the last fill (or the arrays are new) changes the layout
        bool sameLayout = _filledVersion == Version && ReferenceEquals(vertices, _vertices) && ReferenceEquals(colors, _colors);
        _vertices = vertices;
        _colors = colors;
        _subMeshes[0] = new SubMeshDescriptor(0, indexCount) { VertexCount = vertexCount, Bounds = bounds };
        Version++;
        if (!sameLayout)
        {
            _layoutVersion = Version;
        }

        if (!sameLayout || colorsChanged)
        {
            _colorsVersion = Version;
        }

        _filledVersion = Version;
        if (drawable && indexCount <= _indices.Length && vertexCount <= vertices.Length)
        {
            _checkedVersion = Version;
        }
    }

    /// <summary>
    /// The last version that changed more than a fill's positions and colours: a device that holds this
    /// layout needs only the first <see cref="SubMeshDescriptor.VertexCount"/> positions of sub-mesh 0 again,
    /// and the colours when <see cref="ColorsVersion"/> moved on.
    /// </summary>
    public int LayoutVersion => _filledVersion == Version ? _layoutVersion : Version;

    /// <summary>The last version whose colours differ from the one before; see <see cref="LayoutVersion"/>.</summary>
    public int ColorsVersion => _filledVersion == Version ? _colorsVersion : Version;

    public void SetNormals(ReadOnlySpan<Vector3> normals) => _normals = Attribute(_normals, normals, "normals");

    public void SetColors(ReadOnlySpan<Color> colors) => _colors = Attribute(_colors, colors, "colors");

    public void SetTangents(ReadOnlySpan<Vector4> tangents) => _tangents = Attribute(_tangents, tangents, "tangents");

    public void SetUVs(int channel, ReadOnlySpan<Vector2> uvs)
    {
        if (BeginUvs(channel, uvs.Length) is Vector4[] data)
        {
            for (int i = 0; i < data.Length; i++)
            {
                data[i] = new Vector4(uvs[i], 0f, 0f);
            }

            EndUvs(channel, data, 2);
        }
    }

    public void SetUVs(int channel, Vector2[]? uvs)
    {
        if (uvs is null)
        {
            ClearUv(channel);
            return;
        }

        SetUVs(channel, (ReadOnlySpan<Vector2>)uvs);
    }

    public void SetUVs(int channel, ReadOnlySpan<Vector3> uvs)
    {
        if (BeginUvs(channel, uvs.Length) is Vector4[] data)
        {
            for (int i = 0; i < data.Length; i++)
            {
                data[i] = new Vector4(uvs[i], 0f);
            }

            EndUvs(channel, data, 3);
        }
    }

    public void SetUVs(int channel, ReadOnlySpan<Vector4> uvs)
    {
        if (BeginUvs(channel, uvs.Length) is Vector4[] data)
        {
            uvs.CopyTo(data);
            EndUvs(channel, data, 4);
        }
    }

    /// <summary>Makes one sub-mesh's indices the given triangles (three per triangle).</summary>
    public void SetTriangles(ReadOnlySpan<int> triangles, int subMesh, bool calculateBounds = true, int baseVertex = 0)
    {
        if (triangles.Length % 3 != 0)
        {
            LogError($"Mesh '{Name}': {triangles.Length} triangle indices are not a whole number of triangles; sub-mesh {subMesh} was not changed.");
            return;
        }

        SetIndices(triangles, MeshTopology.Triangles, subMesh, calculateBounds, baseVertex);
    }

    public void SetTriangles(int[]? triangles, int subMesh) => SetTriangles(triangles ?? [], subMesh, true, 0);

    /// <summary>Makes one sub-mesh's indices these; refused (logged) when an index is out of range.</summary>
    public void SetIndices(ReadOnlySpan<int> indices, MeshTopology topology, int subMesh, bool calculateBounds = true, int baseVertex = 0)
    {
        if ((uint)subMesh >= (uint)_subMeshes.Length)
        {
            LogError($"Mesh '{Name}': sub-mesh {subMesh} is out of range (the mesh has {_subMeshes.Length}).");
            return;
        }

        int bad = FindBadIndex(indices, baseVertex, _vertices.Length);
        if (bad >= 0)
        {
            LogError($"Mesh '{Name}': index {indices[bad]} (plus base vertex {baseVertex}) references no vertex of {_vertices.Length}; sub-mesh {subMesh} was not changed.");
            return;
        }

        // the buffer is laid out again, sub-mesh after sub-mesh in their order, with this one's indices replaced
        int total = indices.Length;
        for (int i = 0; i < _subMeshes.Length; i++)
        {
            if (i != subMesh)
            {
                total += _subMeshes[i].IndexCount;
            }
        }

        var buffer = new int[total];
        int at = 0;
        for (int i = 0; i < _subMeshes.Length; i++)
        {
            SubMeshDescriptor d = _subMeshes[i];
            if (i == subMesh)
            {
                indices.CopyTo(buffer.AsSpan(at));
                _subMeshes[i] = new SubMeshDescriptor(at, indices.Length, topology) { BaseVertex = baseVertex };
                at += indices.Length;
            }
            else
            {
                _indices.AsSpan(d.IndexStart, d.IndexCount).CopyTo(buffer.AsSpan(at));
                _subMeshes[i] = d with { IndexStart = at };
                at += d.IndexCount;
            }
        }

        _indices = buffer;
        for (int i = 0; i < _subMeshes.Length; i++)
        {
            _subMeshes[i] = Describe(_subMeshes[i]);
        }

        Version++;
        if (calculateBounds)
        {
            RecalculateBounds();
        }
    }

    /// <summary>The indices of one sub-mesh (base vertex not added).</summary>
    public int[] GetIndices(int subMesh)
    {
        SubMeshDescriptor d = GetSubMesh(subMesh);
        return _indices.AsSpan(d.IndexStart, d.IndexCount).ToArray();
    }

    /// <summary>The triangles of one sub-mesh, base vertex added; empty for other topologies.</summary>
    public int[] GetTriangles(int subMesh)
    {
        SubMeshDescriptor d = GetSubMesh(subMesh);
        if (d.Topology != MeshTopology.Triangles)
        {
            return [];
        }

        var result = _indices.AsSpan(d.IndexStart, d.IndexCount).ToArray();
        if (d.BaseVertex != 0)
        {
            for (int i = 0; i < result.Length; i++)
            {
                result[i] += d.BaseVertex;
            }
        }

        return result;
    }

    public SubMeshDescriptor GetSubMesh(int index)
    {
        if ((uint)index >= (uint)_subMeshes.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"sub-mesh {index} of {_subMeshes.Length}");
        }

        return _subMeshes[index];
    }

    /// <summary>
    /// Sets a sub-mesh as a range of the existing index buffer. Refused (logged) when the range leaves the
    /// buffer or reaches past the vertices.
    /// </summary>
    public void SetSubMesh(int index, SubMeshDescriptor descriptor)
    {
        if ((uint)index >= (uint)_subMeshes.Length)
        {
            LogError($"Mesh '{Name}': sub-mesh {index} is out of range (the mesh has {_subMeshes.Length}).");
            return;
        }

        if (!CheckRange(descriptor, index))
        {
            return;
        }

        _subMeshes[index] = Describe(descriptor);
        Version++;
    }

    /// <summary>Replaces every sub-mesh (the count becomes the number given); refused as a whole when one is bad.</summary>
    public void SetSubMeshes(ReadOnlySpan<SubMeshDescriptor> descriptors)
    {
        for (int i = 0; i < descriptors.Length; i++)
        {
            if (!CheckRange(descriptors[i], i))
            {
                return;
            }
        }

        _subMeshes = new SubMeshDescriptor[descriptors.Length];
        for (int i = 0; i < descriptors.Length; i++)
        {
            _subMeshes[i] = Describe(descriptors[i]);
        }

        Version++;
    }

    /// <summary>An independent copy of all the data under another name.</summary>
    public Mesh Copy(string name)
    {
        var copy = new Mesh(name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[]?)_normals?.Clone(),
            _tangents = (Vector4[]?)_tangents?.Clone(),
            _colors = (Color[]?)_colors?.Clone(),
            _boneWeights = (BoneWeight[]?)_boneWeights?.Clone(),
            _bindposes = (Matrix4x4[]?)_bindposes?.Clone(),
            _indices = (int[])_indices.Clone(),
            _subMeshes = (SubMeshDescriptor[])_subMeshes.Clone(),
            _bounds = _bounds,
            IndexFormat = IndexFormat,
        };
        for (int i = 0; i < UvChannels; i++)
        {
            copy._uvs[i] = (Vector4[]?)_uvs[i]?.Clone();
            copy._uvDimensions[i] = _uvDimensions[i];
        }

        return copy;
    }

    /// <summary>Empties the mesh: no vertices, no indices, one empty sub-mesh.</summary>
    public void Clear(bool keepVertexLayout = true)
    {
        _vertices = [];
        _normals = null;
        _tangents = null;
        _colors = null;
        for (int i = 0; i < UvChannels; i++)
        {
            _uvs[i] = null;
            _uvDimensions[i] = 0;
        }

        _boneWeights = null;
        _indices = [];
        _subMeshes = [new SubMeshDescriptor(0, 0)];
        _bounds = default;
        Version++;
    }

    public void RecalculateBounds()
    {
        _bounds = BoundsOf(_vertices, 0, _vertices.Length);
        for (int i = 0; i < _subMeshes.Length; i++)
        {
            _subMeshes[i] = Describe(_subMeshes[i]);
        }
    }

    /// <summary>Per-vertex normals from the triangles around each vertex, weighted by their areas.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        ForEachTriangle((a, b, c) =>
        {
            // a triangle wound clockwise as seen from its front has (b - a) x (c - a) pointing at the viewer
            Vector3 n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        });
        for (int i = 0; i < normals.Length; i++)
        {
            normals[i] = VectorMath.NormalizeSafe(normals[i]);
        }

        _normals = normals;
        Version++;
    }

    /// <summary>Tangents along +u of channel 0 (w the handedness); needs normals and channel 0.</summary>
    public void RecalculateTangents()
    {
        if (_normals is null || _uvs[0] is not Vector4[] uv)
        {
            LogError($"Mesh '{Name}': tangents need normals and texture coordinates.");
            return;
        }

        var tan = new Vector3[_vertices.Length];
        var bitan = new Vector3[_vertices.Length];
        ForEachTriangle((a, b, c) =>
        {
            Vector3 e1 = _vertices[b] - _vertices[a];
            Vector3 e2 = _vertices[c] - _vertices[a];
            float du1 = uv[b].X - uv[a].X, dv1 = uv[b].Y - uv[a].Y;
            float du2 = uv[c].X - uv[a].X, dv2 = uv[c].Y - uv[a].Y;
            float det = du1 * dv2 - du2 * dv1;
            if (MathF.Abs(det) < 1e-12f)
            {
                return;
            }

            float r = 1f / det;
            Vector3 t = (e1 * dv2 - e2 * dv1) * r;
            Vector3 bt = (e2 * du1 - e1 * du2) * r;
            tan[a] += t;
            tan[b] += t;
            tan[c] += t;
            bitan[a] += bt;
            bitan[b] += bt;
            bitan[c] += bt;
        });
        var tangents = new Vector4[_vertices.Length];
        for (int i = 0; i < tangents.Length; i++)
        {
            Vector3 n = _normals[i];
            Vector3 t = VectorMath.NormalizeSafe(tan[i] - n * Vector3.Dot(n, tan[i]));
            float w = Vector3.Dot(Vector3.Cross(n, t), bitan[i]) < 0f ? -1f : 1f;
            tangents[i] = new Vector4(t, w);
        }

        _tangents = tangents;
        Version++;
    }

    /// <summary>Null when every sub-mesh stays inside the vertices, else why not (checked before each draw).</summary>
    public string? Validate()
    {
        for (int i = 0; i < _subMeshes.Length; i++)
        {
            SubMeshDescriptor d = _subMeshes[i];
            if (d.IndexStart < 0 || d.IndexCount < 0 || d.IndexStart + d.IndexCount > _indices.Length)
            {
                return $"sub-mesh {i} reaches past the {_indices.Length} indices";
            }

            int bad = FindBadIndex(_indices.AsSpan(d.IndexStart, d.IndexCount), d.BaseVertex, _vertices.Length);
            if (bad >= 0)
            {
                return $"sub-mesh {i} references vertex {_indices[d.IndexStart + bad] + d.BaseVertex} of {_vertices.Length}";
            }
        }

        return null;
    }

    /// <summary>
    /// Whether the mesh can be drawn (checked once per change); <paramref name="newError"/> is the reason
    /// the first time a change makes it undrawable, null otherwise, so callers log each fault once.
    /// </summary>
    internal bool IsDrawable(out string? newError)
    {
        newError = null;
        if (_checkedVersion != Version)
        {
            _checkedVersion = Version;
            _checkError = Validate();
            newError = _checkError;
        }

        return _checkError is null;
    }

    protected override void OnDestroyed()
    {
        GpuHandle?.Release();
        GpuHandle = null;
    }

    private Vector2[]? GetUv2D(int channel)
    {
        Vector4[]? data = _uvs[channel];
        if (data is null)
        {
            return null;
        }

        var result = new Vector2[data.Length];
        for (int i = 0; i < data.Length; i++)
        {
            result[i] = new Vector2(data[i].X, data[i].Y);
        }

        return result;
    }

    /// <summary>The array to fill for a channel, or null (logged) when the length does not match the vertices.</summary>
    private Vector4[]? BeginUvs(int channel, int length)
    {
        CheckChannel(channel);
        if (length != _vertices.Length)
        {
            LogError($"Mesh '{Name}': {length} texture coordinates for channel {channel} do not match the {_vertices.Length} vertices.");
            return null;
        }

        return _uvs[channel] is { } old && old.Length == length ? old : new Vector4[length];
    }

    private void EndUvs(int channel, Vector4[] data, int dimension)
    {
        _uvs[channel] = data;
        _uvDimensions[channel] = dimension;
        Version++;
    }

    private void ClearUv(int channel)
    {
        _uvs[channel] = null;
        _uvDimensions[channel] = 0;
        Version++;
    }

    private T[]? Attribute<T>(T[]? current, ReadOnlySpan<T> value, string what)
    {
        if (value.IsEmpty && _vertices.Length != 0)
        {
            Version++;
            return null;
        }

        if (value.Length != _vertices.Length)
        {
            LogError($"Mesh '{Name}': {value.Length} {what} do not match the {_vertices.Length} vertices; the {what} were not changed.");
            return current;
        }

        T[] data = current is not null && current.Length == value.Length ? current : new T[value.Length];
        value.CopyTo(data);
        Version++;
        return data;
    }

    private T[]? Attribute<T>(T[]? current, T[]? value, string what)
    {
        if (value is null)
        {
            Version++;
            return null;
        }

        return Attribute(current, (ReadOnlySpan<T>)value, what);
    }

    private bool HasOtherAttributes()
    {
        if (_normals is not null || _tangents is not null || _colors is not null || _boneWeights is not null)
        {
            return true;
        }

        for (int i = 0; i < UvChannels; i++)
        {
            if (_uvs[i] is not null)
            {
                return true;
            }
        }

        return false;
    }

    private int RequiredVertexCount()
    {
        int required = 0;
        for (int s = 0; s < _subMeshes.Length; s++)
        {
            SubMeshDescriptor d = _subMeshes[s];
            int end = Math.Min(d.IndexStart + d.IndexCount, _indices.Length);
            for (int i = Math.Max(d.IndexStart, 0); i < end; i++)
            {
                required = Math.Max(required, _indices[i] + d.BaseVertex + 1);
            }
        }

        return required;
    }

    private bool CheckRange(SubMeshDescriptor d, int index)
    {
        if (d.IndexStart < 0 || d.IndexCount < 0 || (long)d.IndexStart + d.IndexCount > _indices.Length)
        {
            LogError($"Mesh '{Name}': sub-mesh {index} ({d.IndexStart}, {d.IndexCount}) leaves the {_indices.Length} indices.");
            return false;
        }

        int bad = FindBadIndex(_indices.AsSpan(d.IndexStart, d.IndexCount), d.BaseVertex, _vertices.Length);
        if (bad >= 0)
        {
            LogError($"Mesh '{Name}': sub-mesh {index} references vertex {_indices[d.IndexStart + bad] + d.BaseVertex} of {_vertices.Length}.");
            return false;
        }

        return true;
    }

    private SubMeshDescriptor Describe(SubMeshDescriptor d)
    {
        int first = int.MaxValue;
        int last = -1;
        int end = Math.Min(d.IndexStart + d.IndexCount, _indices.Length);
        for (int i = Math.Max(d.IndexStart, 0); i < end; i++)
        {
            int v = _indices[i] + d.BaseVertex;
            first = Math.Min(first, v);
            last = Math.Max(last, v);
        }

        if (last < 0 || last >= _vertices.Length)
        {
            return d with { FirstVertex = 0, VertexCount = 0, Bounds = default };
        }

        return d with { FirstVertex = first, VertexCount = last - first + 1, Bounds = BoundsOf(_vertices, first, last - first + 1) };
    }

    private static Bounds BoundsOf(Vector3[] vertices, int start, int count)
    {
        if (count <= 0)
        {
            return default;
        }

        Vector3 min = vertices[start];
        Vector3 max = min;
        for (int i = start + 1; i < start + count; i++)
        {
            min = Vector3.Min(min, vertices[i]);
            max = Vector3.Max(max, vertices[i]);
        }

        return Bounds.FromMinMax(min, max);
    }

    private int[] CollectTriangles()
    {
        int total = 0;
        foreach (SubMeshDescriptor d in _subMeshes)
        {
            if (d.Topology == MeshTopology.Triangles)
            {
                total += d.IndexCount;
            }
        }

        var result = new int[total];
        int at = 0;
        foreach (SubMeshDescriptor d in _subMeshes)
        {
            if (d.Topology != MeshTopology.Triangles)
            {
                continue;
            }

            for (int i = 0; i < d.IndexCount; i++)
            {
                result[at++] = _indices[d.IndexStart + i] + d.BaseVertex;
            }
        }

        return result;
    }

    private void SetTriangles(int[]? triangles, int subMesh, bool replaceAll)
    {
        triangles ??= [];
        if (replaceAll)
        {
            if (FindBadIndex(triangles, 0, _vertices.Length) >= 0 || triangles.Length % 3 != 0)
            {
                LogError($"Mesh '{Name}': the triangles reference vertices past the {_vertices.Length} there are (or are not whole triangles); the triangles were not changed.");
                return;
            }

            _indices = (int[])triangles.Clone();
            _subMeshes = [Describe(new SubMeshDescriptor(0, triangles.Length))];
            Version++;
            RecalculateBounds();
            return;
        }

        SetTriangles(triangles, subMesh);
    }

    private void ForEachTriangle(Action<int, int, int> triangle)
    {
        foreach (SubMeshDescriptor d in _subMeshes)
        {
            if (d.Topology != MeshTopology.Triangles)
            {
                continue;
            }

            for (int i = 0; i + 2 < d.IndexCount; i += 3)
            {
                int a = _indices[d.IndexStart + i] + d.BaseVertex;
                int b = _indices[d.IndexStart + i + 1] + d.BaseVertex;
                int c = _indices[d.IndexStart + i + 2] + d.BaseVertex;
                if ((uint)a < (uint)_vertices.Length && (uint)b < (uint)_vertices.Length && (uint)c < (uint)_vertices.Length)
                {
                    triangle(a, b, c);
                }
            }
        }
    }

    private static int FindBadIndex(ReadOnlySpan<int> indices, int baseVertex, int vertexCount)
    {
        for (int i = 0; i < indices.Length; i++)
        {
            long v = (long)indices[i] + baseVertex;
            if (v < 0 || v >= vertexCount)
            {
                return i;
            }
        }

        return -1;
    }

    private static int CheckChannel(int channel) =>
        (uint)channel < UvChannels ? channel : throw new ArgumentOutOfRangeException(nameof(channel), "texture coordinate channels are 0 to 3");
}
