using System.Globalization;
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Resources;

namespace Vorn.Render;

/// <summary>
/// Draws grass instanced, never as scene objects. The grass is split into numbered clusters; enabling a
/// cluster that is not loaded loads its <see cref="GrassData"/> and turns its lines into batches of at most
/// <see cref="maxOneTimeInstanceCount"/> matrices of one mesh index each. After all updates every enabled,
/// loaded cluster is drawn batch by batch (one instanced draw each), without casting shadows, on
/// <see cref="layerIndex"/>, for every camera.
/// </summary>
/// <remarks>
/// Thread: main only; the data arrives through the resource layer's callback on the main thread. The batches
/// are built once per cluster and held as ready arrays, so a frame's drawing allocates nothing. A cluster
/// holds at most <see cref="MaxClusterInstances"/> instances; lines past it are left out and said.
/// </remarks>
public sealed class GrassManager : Behaviour, ITemplateFields
{
    /// <summary>The most instances one cluster builds: 16 MiB of matrices.</summary>
    public const int MaxClusterInstances = 262_144;

    /// <summary>The largest batch a script may ask for; more gains nothing on the device's instance buffer.</summary>
    public const int MaxBatch = 1023;

    private const int FieldCount = 10;

    private readonly Dictionary<Matrix4x4[], (Mesh Mesh, Bounds Box)> _batchBounds = new(ReferenceEqualityComparer.Instance);
    private int _maxOneTimeInstanceCount = 256;

    public List<Material?> listMaterial = [];

    public List<Mesh?> listMesh = [];

    public int layerIndex = 24;

    /// <summary>The loaded clusters: cluster index → its batches, each an array of matrices of one mesh index.</summary>
    public Dictionary<int, List<Matrix4x4[]>> clusterMapInfo = new();

    /// <summary>The enabled flag of each cluster the scripts named.</summary>
    public Dictionary<int, bool> activeClusterMap = new();

    /// <summary>The mesh index of each batch, keyed by the batch array itself.</summary>
    public Dictionary<Matrix4x4[], int> matrixPathIndexMap = new(ReferenceEqualityComparer.Instance);

    /// <summary>Most matrices in one batch; kept within 1 to <see cref="MaxBatch"/> (0 or less would grow one batch without end).</summary>
    public int maxOneTimeInstanceCount
    {
        get => _maxOneTimeInstanceCount;
        set => _maxOneTimeInstanceCount = Math.Clamp(value, 1, MaxBatch);
    }

    /// <summary>Asks for a cluster's data; the resource layer by default (the manager's object holds what it loads).</summary>
    public Action<GameObject, string?, ResManager.LoadDelegate> RequestGrassData { get; set; } =
        static (go, path, callback) => ResCache.LoadGrassDataAsync(go, path, callback);

    /// <summary>The instanced draws made last frame, for tests and the demo's counters.</summary>
    public int LastDrawCount { get; private set; }

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        if (f.AssetsField<Material>(nameof(listMaterial)) is { } materials)
        {
            listMaterial = [.. materials];
        }

        if (f.AssetsField<Mesh>(nameof(listMesh)) is { } meshes)
        {
            listMesh = [.. meshes];
        }

        maxOneTimeInstanceCount = f.IntField(nameof(maxOneTimeInstanceCount), maxOneTimeInstanceCount);
        layerIndex = f.IntField(nameof(layerIndex), layerIndex);
    }

    public void SetClusterEnabled(int index, bool value, string? path)
    {
        activeClusterMap[index] = value;
        if (!value || IsClusterLoaded(index))
        {
            return;
        }

        if (Engine.SystemInfo.SupportsInstancing)
        {
            LoadClusterSetting(index, path);
        }
        else
        {
            clusterMapInfo[index] = [];
        }
    }

    public void LoadClusterSetting(int index, string? path) =>
        RequestGrassData(GameObject, path, (success, obj, _) =>
        {
            if (success && obj is GrassData data && !IsDestroyed)
            {
                BuildCluster(index, data, path);
            }
        });

    public bool IsClusterLoaded(int index) => clusterMapInfo.ContainsKey(index);

    public void ClearClusterMapInfo(int index)
    {
        if (clusterMapInfo.TryGetValue(index, out List<Matrix4x4[]>? batches))
        {
            batches.Clear();
        }
    }

    public void ClearAllClusterMapInfo()
    {
        clusterMapInfo.Clear();
        _batchBounds.Clear();
    }

    public void SetMaterial(int index, Material? material)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, listMaterial.Count);
        listMaterial[index] = material;
    }

    public Material? GetMaterial(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, listMaterial.Count);
        return listMaterial[index];
    }

    /// <summary>
    /// Takes over another manager's grass: copies of its materials (as many as it has both meshes and
    /// materials for), its mesh list itself, and maps with its entries, sharing the batches.
    /// </summary>
    public void CopyGrassInfo(GrassManager? source)
    {
        if (source is null)
        {
            return;
        }

        int count = Math.Min(source.listMesh.Count, source.listMaterial.Count);
        var materials = new List<Material?>(count);
        for (int i = 0; i < count; i++)
        {
            materials.Add(source.listMaterial[i] is { } m ? new Material(m) : null);
        }

        listMaterial = materials;
        listMesh = source.listMesh;
        clusterMapInfo = new Dictionary<int, List<Matrix4x4[]>>(source.clusterMapInfo);
        activeClusterMap = new Dictionary<int, bool>(source.activeClusterMap);
        matrixPathIndexMap = new Dictionary<Matrix4x4[], int>(source.matrixPathIndexMap, ReferenceEqualityComparer.Instance);
    }

    /// <summary>
    /// The transform of one grass line "x,y,z,rx,ry,rz,sx,sy,sz,mesh" and its mesh index; false with the
    /// reason when the line cannot be read. Numbers use the decimal point whatever the machine's culture.
    /// </summary>
    public static bool TryParseLine(string? line, out Matrix4x4 matrix, out int meshIndex, out string? error)
    {
        matrix = default;
        meshIndex = -1;
        error = null;
        ReadOnlySpan<char> rest = line;
        Span<float> values = stackalloc float[FieldCount - 1];
        for (int i = 0; i < FieldCount; i++)
        {
            int comma = rest.IndexOf(',');
            ReadOnlySpan<char> field = (comma < 0 ? rest : rest[..comma]).Trim();
            if (comma < 0 && i < FieldCount - 1)
            {
                error = $"the line \"{line}\" has {i + 1} fields, {FieldCount} are needed";
                return false;
            }

            if (i < FieldCount - 1)
            {
                if (!float.TryParse(field, NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]))
                {
                    error = $"field {i + 1} of the line \"{line}\" is not a number";
                    return false;
                }
            }
            else if (!int.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out meshIndex))
            {
                error = $"the mesh index of the line \"{line}\" is not a whole number";
                return false;
            }

            rest = comma < 0 ? [] : rest[(comma + 1)..];
        }

        var position = new Vector3(values[0], values[1], values[2]);
        Quaternion rotation = QuaternionMath.Euler(values[3], values[4], values[5]);
        var scale = new Vector3(values[6], values[7], values[8]);
        matrix = MatrixMath.TRS(position, rotation, scale);
        return true;
    }

    /// <summary>
    /// Builds cluster <paramref name="index"/> from the data's lines: a new batch list, one pending list per
    /// mesh index flushed at <see cref="maxOneTimeInstanceCount"/>, the rest flushed in index order. A bad line
    /// stops the build with a logged error; the batches made before it stay.
    /// </summary>
    public void BuildCluster(int index, GrassData data, string? path)
    {
        ArgumentNullException.ThrowIfNull(data);
        var batches = new List<Matrix4x4[]>();
        clusterMapInfo[index] = batches;
        int kinds = listMaterial.Count;
        int batchSize = maxOneTimeInstanceCount;
        var pending = new List<Matrix4x4>[kinds];
        for (int k = 0; k < kinds; k++)
        {
            pending[k] = new List<Matrix4x4>(Math.Min(batchSize, 64));
        }

        List<string> lines = data.grassInfo;
        if (lines.Count == 0)
        {
            Engine.LogSink(LogKind.Warning, $"GrassManager LoadClusterSetting {path}: the grass data has no instances; cluster {index} draws nothing.");
            return;
        }

        int limit = Math.Min(lines.Count, MaxClusterInstances);
        for (int i = 0; i < limit; i++)
        {
            if (!TryParseLine(lines[i], out Matrix4x4 matrix, out int mesh, out string? error) || mesh < 0 || mesh >= kinds)
            {
                error ??= $"the mesh index {mesh} of line {i + 1} has no material (there are {kinds})";
                Engine.LogSink(LogKind.Error, "GrassManager LoadClusterSetting " + path + " Error:\n" + error);
                return;
            }

            List<Matrix4x4> list = pending[mesh];
            list.Add(matrix);
            if (list.Count >= batchSize)
            {
                AddBatch(batches, list, mesh);
            }
        }

        for (int k = 0; k < kinds; k++)
        {
            if (pending[k].Count > 0)
            {
                AddBatch(batches, pending[k], k);
            }
        }

        if (lines.Count > limit)
        {
            Engine.LogSink(LogKind.Warning,
                $"GrassManager LoadClusterSetting {path}: {lines.Count} instances, cluster {index} keeps the first {MaxClusterInstances}.");
        }
    }

    protected override void LateUpdate() => Draw();

    /// <summary>Queues this frame's instanced draws of every enabled, loaded cluster.</summary>
    public void Draw()
    {
        RenderWorld world = Engine.Rendering;
        int draws = 0;
        int layer = layerIndex;
        foreach (KeyValuePair<int, bool> active in activeClusterMap)
        {
            if (!active.Value || !clusterMapInfo.TryGetValue(active.Key, out List<Matrix4x4[]>? batches))
            {
                continue;
            }

            for (int b = 0; b < batches.Count; b++)
            {
                Matrix4x4[] batch = batches[b];
                if (batch.Length == 0 || !matrixPathIndexMap.TryGetValue(batch, out int kind)
                    || (uint)kind >= (uint)listMesh.Count || (uint)kind >= (uint)listMaterial.Count
                    || listMesh[kind] is not { IsDestroyed: false } mesh || listMaterial[kind] is not { IsDestroyed: false } material)
                {
                    continue;
                }

                world.DrawMeshInstanced(mesh, 0, material, batch, null, layer, null, castShadows: false, receiveShadows: true, BoundsOf(batch, mesh));
                draws++;
            }
        }

        LastDrawCount = draws;
    }

    /// <summary>The world box around a batch's instances of <paramref name="mesh"/>, worked out once per batch and mesh.</summary>
    private Bounds BoundsOf(Matrix4x4[] batch, Mesh mesh)
    {
        if (_batchBounds.TryGetValue(batch, out (Mesh Mesh, Bounds Box) known) && ReferenceEquals(known.Mesh, mesh))
        {
            return known.Box;
        }

        Bounds box = MatrixMath.TransformBounds(mesh.Bounds, batch[0]);
        for (int i = 1; i < batch.Length; i++)
        {
            box.Encapsulate(MatrixMath.TransformBounds(mesh.Bounds, batch[i]));
        }

        _batchBounds[batch] = (mesh, box);
        return box;
    }

    private void AddBatch(List<Matrix4x4[]> batches, List<Matrix4x4> pending, int mesh)
    {
        Matrix4x4[] batch = pending.ToArray();
        pending.Clear();
        batches.Add(batch);
        matrixPathIndexMap[batch] = mesh;
    }
}
