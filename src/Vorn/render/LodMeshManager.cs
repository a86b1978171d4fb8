using System.Numerics;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Animation;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;
using Vorn.Resources;

namespace Vorn.Render;

/// <summary>
/// Swaps the meshes of a model's parts between detail levels: each part's level follows the camera's
/// distance times its field of view (coarsening at 200, 400, 600 and refining below 120, 320, 520), then
/// single parts are coarsened or refined to keep the visible triangles within <see cref="maxTriangles"/>,
/// and the chosen meshes go on the targets. Level meshes are loaded from resources when first shown, at
/// once or one per frame through a queue.
/// </summary>
/// <remarks>
/// Thread: main only. <see cref="refreshLod"/> is one for every manager of the current <see cref="EffectsContext"/>. A part without levels
/// and a level that cannot be loaded are said once each; the rest of the model keeps drawing.
/// </remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "the scripts know both refreshLod and RefreshLod")]
public sealed class LodMeshManager : Behaviour, ITemplateFields
{
    private readonly List<LodList> _refine = [];
    private readonly List<LodList> _coarsen = [];
    private Renderer?[] _seenRenderers = [];
    private GameObject?[] _seenObjects = [];
    private int[] _countedParts = [];
    private readonly List<SkinnedMeshRenderer> _skinnedScratch = [];
    private readonly List<MeshFilter> _filterScratch = [];
    private readonly List<Transform> _transformScratch = [];
    private bool _isStart;
    private int _loadCount;

    public Camera? Camera;

    public bool refreshDelaySign;

    public bool useActive;

    public int maxTriangles = 30000;

    public List<LodList> LodLists = [];

    public GameObject? setLodMeshGo;

    public bool asyncLoad;

    public Dictionary<string, GameObject> loadedGoMap = new(StringComparer.Ordinal);

    public Queue<LoadInfo> asyncLoadInfos = new();

    /// <summary>Loads a level's resource object under the manager's object; the resource layer by default.</summary>
    public Func<GameObject, string, GameObject?> LoadResource { get; set; } = static (parent, path) => ResCache.AddGameObject(parent, path);

    /// <summary>A mesh refresh is pending; shared by every manager of the current <see cref="EffectsContext"/>.</summary>
    public static bool refreshLod
    {
        get => EffectsContext.Current.LodRefreshPending;
        set => EffectsContext.Current.LodRefreshPending = value;
    }

    /// <summary>The stored asset path with "Assets/HotRes/", ".fbx", ".FBX" and ".prefab" taken out, in that order.</summary>
    public static string ResourcePath(string assetPath) =>
        assetPath.Replace("Assets/HotRes/", "", StringComparison.Ordinal).Replace(".fbx", "", StringComparison.Ordinal)
            .Replace(".FBX", "", StringComparison.Ordinal).Replace(".prefab", "", StringComparison.Ordinal);

    /// <summary>
    /// The distance rule for a part with levels 0..<paramref name="last"/> at level <paramref name="level"/>
    /// and distance times field of view <paramref name="d"/>: the minimum level to set, or -1 for none.
    /// </summary>
    public static int DistanceRule(int last, int level, float d) =>
        last >= 3 && level <= 2 && d > 600f ? 3
        : last >= 2 && level <= 1 && d > 400f ? 2
        : last >= 1 && level <= 0 && d > 200f ? 1
        : level >= 1 && d < 120f ? 0
        : last >= 1 && level >= 2 && d < 320f ? 1
        : last >= 2 && level >= 3 && d < 520f ? 2
        : -1;

    /// <summary>The most parts, and levels per part, a scene sets up.</summary>
    public const int MaxStoredParts = 1024;

    public const int MaxStoredLevels = 8;

    /// <summary>
    /// Takes "Camera", "useActive", "maxTriangles", "asyncLoad" and "LodLists": records of "name",
    /// "targetMeshRendererPath", "targetMeshFilterPath", "isImportant", "fixLevel" and "lodMeshInfos" (records of
    /// "lodMeshRendererPath", "lodMeshFilterPath" and "trangleNum"). Parts and levels past the bounds are left
    /// out, and that is said.
    /// </summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        Camera = f.ComponentField<Camera>(nameof(Camera)) ?? Camera;
        useActive = f.BoolField(nameof(useActive), useActive);
        maxTriangles = f.IntField(nameof(maxTriangles), maxTriangles);
        asyncLoad = f.BoolField(nameof(asyncLoad), asyncLoad);
        if (!f.Has(nameof(LodLists), out SerializedValue stored))
        {
            return;
        }

        IReadOnlyList<SerializedValue> parts = stored.AsList();
        if (parts.Count > MaxStoredParts)
        {
            Engine.LogSink(LogKind.Warning, $"LOD manager {Name} keeps the first {MaxStoredParts} of its {parts.Count} parts.");
        }

        LodLists = new List<LodList>(Math.Min(parts.Count, MaxStoredParts));
        for (int i = 0; i < parts.Count && i < MaxStoredParts; i++)
        {
            SerializedValue p = parts[i];
            IReadOnlyList<SerializedValue> levels = p["lodMeshInfos"].AsList();
            if (levels.Count > MaxStoredLevels)
            {
                Engine.LogSink(LogKind.Warning, $"LOD part {p["name"].AsString()} of {Name} keeps the first {MaxStoredLevels} of its {levels.Count} levels.");
            }

            var infos = new lodMeshInfo[Math.Min(levels.Count, MaxStoredLevels)];
            for (int k = 0; k < infos.Length; k++)
            {
                infos[k] = new lodMeshInfo
                {
                    lodMeshRendererPath = levels[k]["lodMeshRendererPath"].AsString(),
                    lodMeshFilterPath = levels[k]["lodMeshFilterPath"].AsString(),
                    trangleNum = levels[k]["trangleNum"].AsInt(),
                };
            }

            LodLists.Add(new LodList
            {
                name = p["name"].AsString(),
                targetMeshRendererPath = p["targetMeshRendererPath"].AsString(),
                targetMeshFilterPath = p["targetMeshFilterPath"].AsString(),
                isImportant = p["isImportant"].AsBool(),
                fixLevel = p["fixLevel"].Kind == SerializedValueKind.Number ? p["fixLevel"].AsInt() : -1,
                lodMeshInfos = infos,
            });
        }
    }

    public void Refresh()
    {
        RefreshLod();
        StepQueue();
    }

    public void RefreshDelay() => refreshDelaySign = true;

    public LodList? getLodList(string name) => LodLists.Find(l => l.name == name);

    public void setGameObjectMesh() => setLodMeshGo = null;

    /// <summary>The per-frame step; the scripts may call it too.</summary>
    public void Tick()
    {
        if (refreshDelaySign)
        {
            refreshDelaySign = false;
            RefreshLod();
        }

        StepQueue();
    }

    public void RefreshLod()
    {
        if (!_isStart || LodLists is null)
        {
            return;
        }

        _refine.Clear();
        _coarsen.Clear();
        int total = 0;
        bool hasCamera = Camera is { } cam && IsAlive(cam);
        Vector3 eye = hasCamera ? Camera!.Transform.Position : default;
        float fov = hasCamera ? Camera!.FieldOfView : 0f;
        bool changedAny = false;
        List<LodList> parts = LodLists;
        int n = parts.Count;
        FitFlatCopy(n);
        Renderer?[] seen = _seenRenderers;
        GameObject?[] seenObjects = _seenObjects;
        int[] counted = _countedParts;
        int countedCount = 0;
        for (int i = 0; i < n; i++)
        {
            LodList part = parts[i];
            if (part is null)
            {
                continue;
            }

            Renderer? renderer = part.targetRenderer;
            if (renderer is null || renderer.IsDestroyed)
            {
                renderer = PartRenderer(part);
                if (renderer is null)
                {
                    continue;
                }
            }

            // a component keeps its scene object, so the object is looked up once per renderer
            if (!ReferenceEquals(seen[i], renderer))
            {
                seen[i] = renderer;
                seenObjects[i] = renderer.GameObject;
            }

            if (useActive ? !seenObjects[i]!.ActiveInHierarchy : Alive(part.targetMeshFilter) is null && !renderer.IsVisible)
            {
                continue;
            }

            if (part.fixLevel != -1)
            {
                if (part.currLevel != part.fixLevel)
                {
                    part.currLevel = part.fixLevel;
                    part.changed = true;
                    changedAny = true;
                }

                total += part.TriangleCount(part.fixLevel);
                continue;
            }

            if (part.lodMeshInfos is not { Length: > 0 } levels)
            {
                if (!part.warnedNoLevels)
                {
                    part.warnedNoLevels = true;
                    Engine.LogSink(LogKind.Warning, $"LOD part {part.name} of {Name} has no levels and keeps its mesh.");
                }

                continue;
            }

            int last = levels.Length - 1;
            int level = part.currLevel;
            if ((uint)level > (uint)last)
            {
                level = part.currLevel = Math.Clamp(level, 0, last);
            }

            if (hasCamera)
            {
                Vector3 at = part.targetMeshRenderer is { RootBone: { } root } ? root.Position : renderer.Bounds.Center;
                int rule = DistanceRule(last, level, Vector3.Distance(eye, at) * fov);
                if (rule >= 0)
                {
                    part.SetMinLevel(rule);
                    level = part.currLevel;
                }
            }

            lodMeshInfo? info = levels[level];
            int count = info is null ? 0 : info.trangleNum >= 1 ? info.trangleNum : info.lodMeshRenderer?.SharedMesh?.IndexBuffer.Length ?? 0;
            if (info?.lodMeshRenderer is null)
            {
                part.changed = true;
                changedAny = true;
            }

            if (count < 1)
            {
                continue;
            }

            total += count;
            if (part.isImportant)
            {
                continue;
            }

            if (level > part.minLevel)
            {
                _refine.Add(part);
            }

            counted[countedCount++] = i;
        }

        // the class-wide flag lives in the effects context: set once for the whole pass
        if (changedAny)
        {
            refreshLod = true;
        }

        if (total > maxTriangles)
        {
            // the coarsen candidates, in list order, only when the budget needs them
            for (int i = 0; i < countedCount; i++)
            {
                LodList part = parts[counted[i]];
                if (part.currLevel < part.lodMeshInfos!.Length - 1)
                {
                    _coarsen.Add(part);
                }
            }
        }

        Budget(total);
        if (refreshLod)
        {
            foreach (LodList part in LodLists)
            {
                if (part is { changed: true })
                {
                    Apply(part);
                }
            }

            refreshLod = false;
        }
    }

    protected override void Start()
    {
        _isStart = true;
        foreach (LodList part in LodLists)
        {
            if (part is not null)
            {
                ResolveTargets(part, alsoRenderer: true);
            }
        }

        Refresh();
    }

    protected override void OnEnable() => Refresh();

    protected override void Update() => Tick();

    private void Budget(int total)
    {
        if (total > maxTriangles && _coarsen.Count > 0)
        {
            refreshLod = true;
            while (total > maxTriangles && _coarsen.Count > 0)
            {
                int pick = 0;
                for (int i = 1; i < _coarsen.Count; i++)
                {
                    if (_coarsen[i].currLevel - _coarsen[i].minLevel < _coarsen[pick].currLevel - _coarsen[pick].minLevel)
                    {
                        pick = i;
                    }
                }

                LodList part = _coarsen[pick];
                int c = part.TriangleCount(part.currLevel);
                int n = part.TriangleCount(part.currLevel + 1);
                part.currLevel++;
                part.changed = true;
                total = total - c + n;
                if (part.currLevel >= part.lodMeshInfos!.Length - 1)
                {
                    _coarsen.RemoveAt(pick);
                }
            }

            return;
        }

        if (_refine.Count == 0)
        {
            return;
        }

        refreshLod = true;
        while (_refine.Count > 0 && total <= maxTriangles)
        {
            // the running best starts at the first candidate's minimum level, not its difference
            int pick = 0;
            int best = _refine[0].minLevel;
            for (int i = 0; i < _refine.Count; i++)
            {
                int diff = _refine[i].currLevel - _refine[i].minLevel;
                if (diff > best)
                {
                    pick = i;
                    best = diff;
                }
            }

            LodList part = _refine[pick];
            int c = part.TriangleCount(part.currLevel);
            int p = part.TriangleCount(part.currLevel - 1);
            if (total - c + p > maxTriangles)
            {
                _refine.RemoveAt(pick);
                continue;
            }

            part.currLevel--;
            part.changed = true;
            total = total - c + p;
            if (part.currLevel <= part.minLevel)
            {
                _refine.RemoveAt(pick);
            }
        }
    }

    private void FitFlatCopy(int count)
    {
        if (_countedParts.Length < count)
        {
            int size = Math.Max(count, _countedParts.Length * 2);
            Array.Resize(ref _seenRenderers, size);
            Array.Resize(ref _seenObjects, size);
            Array.Resize(ref _countedParts, size);
        }
    }

    private Renderer? PartRenderer(LodList part) =>
        Alive(part.targetRenderer) ?? Alive(part.targetMeshRenderer) ?? (Alive(part.targetMeshFilter) is { } f ? f.GetComponent<Renderer>() : null);

    private void ResolveTargets(LodList part, bool alsoRenderer)
    {
        if (Alive(part.targetMeshRenderer) is null && !string.IsNullOrEmpty(part.targetMeshRendererPath))
        {
            part.targetMeshRenderer = GameObject.NodeByName(part.targetMeshRendererPath)?.GetComponent<SkinnedMeshRenderer>();
            if (alsoRenderer)
            {
                part.targetRenderer = part.targetMeshRenderer;
            }
        }
        else if (Alive(part.targetMeshFilter) is null && !string.IsNullOrEmpty(part.targetMeshFilterPath))
        {
            part.targetMeshFilter = GameObject.NodeByName(part.targetMeshFilterPath)?.GetComponent<MeshFilter>();
            if (alsoRenderer)
            {
                part.targetRenderer = part.targetMeshFilter?.GetComponent<MeshRenderer>();
            }
        }
    }

    private void Apply(LodList part)
    {
        if (!part.changed)
        {
            return;
        }

        part.changed = false;
        ResolveTargets(part, alsoRenderer: false);
        if (part.lodMeshInfos is not { Length: > 0 } levels || (uint)part.currLevel >= (uint)levels.Length)
        {
            return;
        }

        lodMeshInfo info = levels[part.currLevel];
        int coarsest = levels.Length - 1;
        bool skinned = Alive(part.targetMeshRenderer) is not null;
        if (!skinned && Alive(part.targetMeshFilter) is null)
        {
            return;
        }

        if (!info.HasSource(skinned) && !info.isLoading)
        {
            info.isLoading = true;
            bool targetEmpty = skinned ? part.targetMeshRenderer!.SharedMesh is null : part.targetMeshFilter!.SharedMesh is null;
            if (targetEmpty && asyncLoad)
            {
                lodMeshInfo last = levels[coarsest];
                if (!FindSource(part, last, skinned))
                {
                    return;
                }

                PutOnTarget(part, last, skinned);
            }

            if (part.currLevel != coarsest || !asyncLoad)
            {
                var load = new LoadInfo { lodList = part, level = part.currLevel };
                if (asyncLoad)
                {
                    asyncLoadInfos.Enqueue(load);
                }
                else
                {
                    Load(load);
                }

                return;
            }
        }

        if (info.HasSource(skinned))
        {
            PutOnTarget(part, info, skinned);
        }
    }

    private void Load(LoadInfo load)
    {
        LodList part = load.lodList;
        if (part.lodMeshInfos is not { } levels || (uint)load.level >= (uint)levels.Length)
        {
            return;
        }

        lodMeshInfo info = levels[load.level];
        bool skinned = Alive(part.targetMeshRenderer) is not null;
        string path = skinned ? info.lodMeshRendererPath : info.lodMeshFilterPath;
        if (info.HasSource(skinned) || string.IsNullOrEmpty(path))
        {
            return;
        }

        if (!FindSource(part, info, skinned))
        {
            Engine.LogSink(LogKind.Warning, $"LOD level {load.level} of {part.name} on {Name} has no mesh at {path}; the part keeps the mesh it has.");
            return;
        }

        if (load.level == part.currLevel)
        {
            PutOnTarget(part, info, skinned);
        }
    }

    /// <summary>Fills the level's source from its resource object; false when there is none.</summary>
    private bool FindSource(LodList part, lodMeshInfo info, bool skinned)
    {
        if (info.HasSource(skinned))
        {
            return true;
        }

        string stored = skinned ? info.lodMeshRendererPath : info.lodMeshFilterPath;
        if (string.IsNullOrEmpty(stored))
        {
            return false;
        }

        string path = ResourcePath(stored);
        if (!loadedGoMap.TryGetValue(path, out GameObject? go) || !IsAlive(go))
        {
            go = LoadResource(GameObject, path);
            if (go is null)
            {
                return false;
            }

            go.SetActive(false);
            loadedGoMap[path] = go;
        }

        string name = (skinned ? part.targetMeshRenderer!.GameObject : part.targetMeshFilter!.GameObject).Name;
        if (skinned)
        {
            _skinnedScratch.Clear();
            go.GetComponentsInChildren(true, _skinnedScratch);
            info.lodMeshRenderer = Pick(_skinnedScratch, name);
            _skinnedScratch.Clear();
        }
        else
        {
            _filterScratch.Clear();
            go.GetComponentsInChildren(true, _filterScratch);
            info.lodMeshFilter = Pick(_filterScratch, name);
            _filterScratch.Clear();
        }

        return info.HasSource(skinned);
    }

    private static T? Pick<T>(List<T> found, string name) where T : Component =>
        found.Count == 1 ? found[0] : found.Find(c => c.GameObject.Name == name);

    private void PutOnTarget(LodList part, lodMeshInfo info, bool skinned)
    {
        if (!skinned)
        {
            MeshFilter target = part.targetMeshFilter!;
            target.SharedMesh = info.lodMeshFilter!.SharedMesh;
            target.GameObject.SetActive(false);
            target.GameObject.SetActive(true);
            return;
        }

        SkinnedMeshRenderer smr = part.targetMeshRenderer!;
        SkinnedMeshRenderer source = info.lodMeshRenderer!;
        smr.SharedMesh = source.SharedMesh;
        smr.GameObject.SetActive(false);
        smr.GameObject.SetActive(true);
        if (part.animator is { } animator && IsAlive(animator))
        {
            animator.Enabled = false;
            animator.Enabled = true;
        }

        if (info.lodBones is null)
        {
            Transform?[] sourceBones = source.Bones;
            info.lodBones = new Transform?[sourceBones.Length];
            _transformScratch.Clear();
            if (smr.Transform.Parent is { } parent)
            {
                parent.GameObject.GetComponentsInChildren(true, _transformScratch);
            }

            for (int i = 0; i < sourceBones.Length; i++)
            {
                if (sourceBones[i] is not { } bone)
                {
                    continue;
                }

                foreach (Transform t in _transformScratch)
                {
                    if (t.Name == bone.Name)
                    {
                        info.lodBones[i] = t;
                    }
                }
            }

            _transformScratch.Clear();
        }

        smr.Bones = info.lodBones;
    }

    private void StepQueue()
    {
        if (asyncLoadInfos.Count == 0)
        {
            return;
        }

        if (_loadCount == 1)
        {
            Load(asyncLoadInfos.Dequeue());
            _loadCount = 0;
        }

        _loadCount++;
    }

    private static T? Alive<T>(T? o) where T : EngineObject => o is not null && IsAlive(o) ? o : null;

    /// <summary>One part: a target and its levels, 0 finest.</summary>
    public sealed class LodList
    {
        public string name = string.Empty;
        public string targetMeshRendererPath = string.Empty;
        public SkinnedMeshRenderer? targetMeshRenderer;
        public Renderer? targetRenderer;
        public string targetMeshFilterPath = string.Empty;
        public MeshFilter? targetMeshFilter;
        public lodMeshInfo[]? lodMeshInfos;
        public bool isImportant;
        public int fixLevel = -1;
        public int currLevel;
        public bool changed;
        public Animator? animator;
        internal bool warnedNoLevels;

        private int _minLevel;

        public int minLevel => _minLevel;

        public int GetMinLevel() => _minLevel;

        public void SetMinLevel(int level)
        {
            _minLevel = level;
            if (currLevel < level)
            {
                currLevel = level;
                changed = true;
                refreshLod = true;
            }

            if (isImportant && _minLevel < currLevel)
            {
                currLevel = _minLevel;
                changed = true;
                refreshLod = true;
            }
        }

        /// <summary>The stored count when 1 or more, else the index count of the loaded skinned mesh, else 0.</summary>
        public int TriangleCount(int level)
        {
            if (lodMeshInfos is not { } levels || (uint)level >= (uint)levels.Length)
            {
                return 0;
            }

            lodMeshInfo info = levels[level];
            return info.trangleNum >= 1 ? info.trangleNum : info.lodMeshRenderer?.SharedMesh?.IndexBuffer.Length ?? 0;
        }
    }

    /// <summary>One level: where its mesh comes from, what was loaded, and the bones built for it.</summary>
    public sealed class lodMeshInfo
    {
        public string lodMeshRendererPath = string.Empty;
        public string lodMeshFilterPath = string.Empty;
        public SkinnedMeshRenderer? lodMeshRenderer;
        public MeshFilter? lodMeshFilter;
        public int trangleNum;
        public Transform?[]? lodBones;
        public bool isLoading;

        internal bool HasSource(bool skinned) => skinned ? lodMeshRenderer is not null : lodMeshFilter is not null;
    }

    /// <summary>A queued load of one level of one part.</summary>
    public sealed class LoadInfo
    {
        public LodList lodList = null!;
        public int level;
    }
}
