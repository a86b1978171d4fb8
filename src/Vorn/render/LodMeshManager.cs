using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
/// and a level that cannot be loaded are said once each; the rest of the model keeps drawing. The pass decides
/// on a flat copy of the parts: a part is read again when any part or level record changed (every field the
/// decision reads, and every level slot, tells so) or when its target's scene object changed state
/// (<see cref="GameObject.StateStamp"/>); positions, bounds and a renderer's own visibility are read every pass.
/// </remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "the scripts know both refreshLod and RefreshLod")]
public sealed class LodMeshManager : Behaviour, ITemplateFields
{
    // bumped by every change to a part or level record: the managers' flat copies are read again
    private static int s_recordStamp;

    private readonly List<int> _refine = [];
    private readonly List<int> _coarsen = [];
    private Entry[] _entries = [];
    private LevelFact[] _facts = [];
    private int _stride = 4;
    private int _seenRecords = -1;
    private int _seenScene = -1;
    private int _seenCount;
    private int _watchingAll;
    private bool _seenUseActive;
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

            var infos = new LodLevels(Math.Min(levels.Count, MaxStoredLevels));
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
        List<LodList> list = LodLists;
        int n = list.Count;
        Fit(n);

        // a record changed somewhere, the visibility test did, or the list holds other parts: every part
        // is looked at again, in list order, so a part listed twice is decided by its first entry
        int records = s_recordStamp;
        bool lookAgain = records != _seenRecords || useActive != _seenUseActive || ListMoved(list);
        _seenRecords = records;
        _seenUseActive = useActive;

        // while the engine's scene stamp stands still, no part's scene object can have changed
        int scene = Engine.SceneStamp;
        bool sceneMoved = scene != _seenScene;
        _seenScene = scene;

        // most passes find every part as it was: then only the list's slots are compared
        bool recheck = lookAgain || sceneMoved || _watchingAll > 0;
        ReadOnlySpan<LodList> parts = CollectionsMarshal.AsSpan(list);
        Entry[] entries = _entries;
        LevelFact[] facts = _facts;
        int stride = _stride;
        int[] counted = _countedParts;
        int countedCount = 0;
        for (int i = 0; i < parts.Length; i++)
        {
            LodList part = parts[i];
            int at = i;
            ref Entry e = ref entries[i];
            if (recheck && MustLook(in e, lookAgain, sceneMoved))
            {
                Look(ref e, part, i);
                facts = _facts;
                stride = _stride;
            }

            if (e.SameAs != 0)
            {
                at = e.SameAs - 1;
                e = ref entries[at];
            }

            if (e.Kind != PartKind.Levels || e.Seen != Sight.Always)
            {
                if (e.Kind == PartKind.None || e.Seen == Sight.Never || (e.Seen == Sight.Live && !e.Renderer!.IsVisible))
                {
                    continue;
                }

                if (e.Kind == PartKind.Fixed)
                {
                    if (e.Level != e.FixLevel)
                    {
                        e.Level = e.FixLevel;
                        part.currLevel = e.FixLevel;
                        part.changed = true;
                        changedAny = true;
                    }

                    total += CountOf(in e, facts, at * stride, e.FixLevel);
                    continue;
                }

                if (e.Kind == PartKind.NoLevels)
                {
                    if (!part.warnedNoLevels)
                    {
                        part.warnedNoLevels = true;
                        Engine.LogSink(LogKind.Warning, $"LOD part {part.name} of {Name} has no levels and keeps its mesh.");
                    }

                    continue;
                }
            }

            int last = e.Last;
            int level = e.Level;
            if ((uint)level > (uint)last)
            {
                level = e.Level = Math.Clamp(level, 0, last);
                part.currLevel = level;
            }

            if (hasCamera)
            {
                Vector3 point = e.Root is { } root ? root.Position : e.Renderer!.Bounds.Center;
                int rule = DistanceRule(last, level, Vector3.Distance(eye, point) * fov);
                if (rule >= 0)
                {
                    changedAny |= SetMinLevel(ref e, rule);
                    level = e.Level;
                }
            }

            ref LevelFact fact = ref facts[(at * stride) + level];
            int count = fact.Count;
            if (fact.Live | fact.NoSource)
            {
                if (fact.Live)
                {
                    count = part.TriangleCount(level);
                }

                if (fact.NoSource)
                {
                    part.changed = true;
                    changedAny = true;
                }
            }

            if (count < 1)
            {
                continue;
            }

            total += count;
            if (!e.Important)
            {
                if (level > e.MinLevel)
                {
                    _refine.Add(at);
                }

                counted[countedCount++] = at;
            }
        }

        // the class-wide flag lives in the effects context: read and set once for the whole pass
        EffectsContext effects = EffectsContext.Current;
        if (changedAny)
        {
            effects.LodRefreshPending = true;
        }

        if (total > maxTriangles)
        {
            // the coarsen candidates, in list order, only when the budget needs them
            for (int k = 0; k < countedCount; k++)
            {
                if (entries[counted[k]].Level < entries[counted[k]].Last)
                {
                    _coarsen.Add(counted[k]);
                }
            }
        }

        if (Budget(total))
        {
            effects.LodRefreshPending = true;
        }

        if (effects.LodRefreshPending)
        {
            foreach (LodList part in LodLists)
            {
                if (part is { changed: true })
                {
                    Apply(part);
                }
            }

            effects.LodRefreshPending = false;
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

    /// <summary>Coarsens or refines single parts for the budget; true when there were candidates to move.</summary>
    private bool Budget(int total)
    {
        Entry[] entries = _entries;
        if (total > maxTriangles && _coarsen.Count > 0)
        {
            while (total > maxTriangles && _coarsen.Count > 0)
            {
                int pick = 0;
                for (int k = 1; k < _coarsen.Count; k++)
                {
                    ref Entry candidate = ref entries[_coarsen[k]];
                    ref Entry best = ref entries[_coarsen[pick]];
                    if (candidate.Level - candidate.MinLevel < best.Level - best.MinLevel)
                    {
                        pick = k;
                    }
                }

                int i = _coarsen[pick];
                ref Entry e = ref entries[i];
                int c = CountOf(in e, _facts, i * _stride, e.Level);
                int n = CountOf(in e, _facts, i * _stride, e.Level + 1);
                MoveLevel(ref e, e.Level + 1);
                total = total - c + n;
                if (e.Level >= e.Last)
                {
                    _coarsen.RemoveAt(pick);
                }
            }

            return true;
        }

        if (_refine.Count == 0)
        {
            return false;
        }

        while (_refine.Count > 0 && total <= maxTriangles)
        {
            // the running best starts at the first candidate's minimum level, not its difference
            int pick = 0;
            int best = entries[_refine[0]].MinLevel;
            for (int k = 0; k < _refine.Count; k++)
            {
                ref Entry candidate = ref entries[_refine[k]];
                int diff = candidate.Level - candidate.MinLevel;
                if (diff > best)
                {
                    pick = k;
                    best = diff;
                }
            }

            int i = _refine[pick];
            ref Entry e = ref entries[i];
            int c = CountOf(in e, _facts, i * _stride, e.Level);
            int p = CountOf(in e, _facts, i * _stride, e.Level - 1);
            if (total - c + p > maxTriangles)
            {
                _refine.RemoveAt(pick);
                continue;
            }

            MoveLevel(ref e, e.Level - 1);
            total = total - c + p;
            if (e.Level <= e.MinLevel)
            {
                _refine.RemoveAt(pick);
            }
        }

        return true;
    }

    /// <summary>The part's level is <paramref name="level"/> and its target must get that level's mesh.</summary>
    private static void MoveLevel(ref Entry e, int level)
    {
        e.Level = level;
        e.Part!.currLevel = level;
        e.Part.changed = true;
    }

    /// <summary>The part's SetMinLevel, on the flat copy and the part alike; true when its level moved.</summary>
    private static bool SetMinLevel(ref Entry e, int level)
    {
        LodList part = e.Part!;
        if (e.MinLevel != level)
        {
            e.MinLevel = level;
            part.StoreMinLevel(level);
        }

        int before = e.Level;
        if (e.Level < level)
        {
            e.Level = level;
        }

        if (e.Important && level < e.Level)
        {
            e.Level = level;
        }

        if (e.Level == before)
        {
            return false;
        }

        part.currLevel = e.Level;
        part.changed = true;
        return true;
    }

    /// <summary>The triangle count of one level of the part at entry <paramref name="at"/> of the level facts; 0 outside its levels.</summary>
    private static int CountOf(in Entry e, LevelFact[] facts, int at, int level)
    {
        if ((uint)level >= (uint)e.LevelCount)
        {
            return 0;
        }

        ref LevelFact fact = ref facts[at + level];
        return fact.Live ? e.Part!.TriangleCount(level) : fact.Count;
    }

    /// <summary>
    /// Reads the part into its flat entry: the renderer, how its visibility is told, the reference point, the
    /// level numbers and each level's triangle count, and the one scene object whose stamp tells when the
    /// engine side must be read again (none, and read every pass, when the targets sit on several objects).
    /// </summary>
    private void Look(ref Entry e, LodList? part, int index)
    {
        if (e.WatchAll)
        {
            _watchingAll--;
        }

        e = default;
        e.Part = part;
        if (part is null)
        {
            return;
        }

        int first = EarlierEntry(part, index);
        if (first >= 0)
        {
            e.SameAs = first + 1;
            return;
        }

        part.lookedBy = InstanceId;
        part.lookedAt = index;

        GameObject? watched = null;
        bool several = false;
        Watch(part.targetRenderer, ref watched, ref several);
        Watch(part.targetMeshRenderer, ref watched, ref several);
        Watch(part.targetMeshFilter, ref watched, ref several);
        // objects of another engine move another stamp: read every pass
        several |= watched is not null && !ReferenceEquals(watched.Engine, Engine);
        e.WatchAll = several;
        e.Watched = several ? null : watched;
        if (several)
        {
            _watchingAll++;
        }

        e.WatchedStamp = watched?.StateStamp ?? 0;

        Renderer? renderer = part.targetRenderer;
        if (renderer is null || renderer.IsDestroyed)
        {
            renderer = PartRenderer(part);
            if (renderer is null)
            {
                return;
            }
        }

        e.Renderer = renderer;
        e.Seen = useActive ? (renderer.GameObject.ActiveInHierarchy ? Sight.Always : Sight.Never)
            : Alive(part.targetMeshFilter) is not null ? Sight.Always : Sight.Live;
        e.Root = part.targetMeshRenderer?.RootBone;
        e.Level = part.currLevel;
        e.MinLevel = part.minLevel;
        e.FixLevel = part.fixLevel;
        e.Important = part.isImportant;
        LodLevels? levels = part.lodMeshInfos;
        int count = levels?.Length ?? 0;
        e.LevelCount = count;
        e.Last = count - 1;
        e.Kind = part.fixLevel != -1 ? PartKind.Fixed : count == 0 ? PartKind.NoLevels : PartKind.Levels;
        if (count > _stride)
        {
            GrowStride(count);
        }

        int at = index * _stride;
        for (int k = 0; k < count; k++)
        {
            lodMeshInfo? info = levels![k];
            _facts[at + k] = info is null ? new LevelFact { NoSource = true }
                : new LevelFact
                {
                    Count = info.trangleNum >= 1 ? info.trangleNum : 0,
                    Live = info.trangleNum < 1 && info.lodMeshRenderer is not null,
                    NoSource = info.lodMeshRenderer is null,
                };
        }
    }

    private static bool MustLook(in Entry e, bool lookAgain, bool sceneMoved) =>
        lookAgain || e.WatchAll || (sceneMoved && e.Watched is { } watched && watched.StateStamp != e.WatchedStamp);

    /// <summary>Whether a slot of the list holds another part than its entry (or the list grew or shrank).</summary>
    private bool ListMoved(List<LodList> list)
    {
        bool moved = list.Count != _seenCount;
        _seenCount = list.Count;
        ReadOnlySpan<LodList> parts = CollectionsMarshal.AsSpan(list);
        Entry[] entries = _entries;
        for (int i = 0; i < parts.Length && !moved; i++)
        {
            moved = !ReferenceEquals(parts[i], entries[i].Part);
        }

        return moved;
    }

    /// <summary>The entry that decides for <paramref name="part"/> when an earlier slot of the list holds it too; -1 when none does.</summary>
    private int EarlierEntry(LodList part, int index)
    {
        if (part.lookedBy == InstanceId)
        {
            int first = part.lookedAt;
            return first < index && ReferenceEquals(_entries[first].Part, part) ? first : -1;
        }

        if (part.lookedBy == 0)
        {
            return -1;
        }

        // last looked at by another manager: search this one's earlier entries
        for (int k = 0; k < index; k++)
        {
            if (ReferenceEquals(_entries[k].Part, part))
            {
                return _entries[k].SameAs != 0 ? _entries[k].SameAs - 1 : k;
            }
        }

        return -1;
    }

    private static void Watch(Component? target, ref GameObject? watched, ref bool several)
    {
        if (target is null)
        {
            return;
        }

        GameObject go = target.GameObject;
        if (watched is null)
        {
            watched = go;
        }
        else if (!ReferenceEquals(watched, go))
        {
            several = true;
        }
    }

    private void Fit(int count)
    {
        if (_entries.Length < count)
        {
            int size = Math.Max(count, _entries.Length * 2);
            Array.Resize(ref _entries, size);
            Array.Resize(ref _countedParts, size);
            Array.Resize(ref _facts, size * _stride);
        }
    }

    private void GrowStride(int levels)
    {
        int stride = Math.Max(levels, _stride * 2);
        var facts = new LevelFact[_entries.Length * stride];
        for (int i = 0; i < _entries.Length; i++)
        {
            Array.Copy(_facts, i * _stride, facts, i * stride, _stride);
        }

        _facts = facts;
        _stride = stride;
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

        // a slot without a level has nothing to put on the target
        if (levels[part.currLevel] is not { } info)
        {
            return;
        }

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
                if (last is null || !FindSource(part, last, skinned))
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
        if (info is null)
        {
            return;
        }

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

    /// <summary>A record of a part or a level changed: every manager reads its parts again at its next pass.</summary>
    private static void TouchRecords() => Interlocked.Increment(ref s_recordStamp);

    /// <summary>What a pass does with a part before its distance and levels.</summary>
    private enum PartKind : byte
    {
        /// <summary>No part or no renderer: left out.</summary>
        None,
        Fixed,
        NoLevels,
        Levels,
    }

    /// <summary>How a part's visibility is told.</summary>
    private enum Sight : byte
    {
        Never,
        Always,

        /// <summary>Asked of the renderer every pass: whether some camera drew it.</summary>
        Live,
    }

    /// <summary>The flat copy of one part that the pass decides on; read again only when its records or objects change.</summary>
    private struct Entry
    {
        public LodList? Part;
        public Renderer? Renderer;
        public Transform? Root;
        public GameObject? Watched;
        public int WatchedStamp;

        /// <summary>1 + the index of the entry that decides for this part when the list holds it in an earlier slot too; 0 for none.</summary>
        public int SameAs;
        public PartKind Kind;
        public Sight Seen;
        public bool WatchAll;
        public bool Important;
        public int Level;
        public int MinLevel;
        public int Last;
        public int FixLevel;
        public int LevelCount;
    }

    /// <summary>One level's triangle count (asked of its loaded mesh every pass when <see cref="Live"/>) and whether it lacks a loaded source.</summary>
    private struct LevelFact
    {
        public int Count;
        public bool Live;
        public bool NoSource;
    }

    /// <summary>One part: a target and its levels, 0 finest.</summary>
    public sealed class LodList
    {
        private SkinnedMeshRenderer? _targetMeshRenderer;
        private Renderer? _targetRenderer;
        private MeshFilter? _targetMeshFilter;
        private LodLevels? _lodMeshInfos;
        private bool _isImportant;
        private int _fixLevel = -1;
        private int _currLevel;
        private int _minLevel;

        public string name = string.Empty;
        public string targetMeshRendererPath = string.Empty;
        public string targetMeshFilterPath = string.Empty;
        public bool changed;
        public Animator? animator;
        internal bool warnedNoLevels;

        // the instance id of the manager that last read this part into its flat copy, and at which entry
        internal int lookedBy;
        internal int lookedAt;

        public SkinnedMeshRenderer? targetMeshRenderer
        {
            get => _targetMeshRenderer;
            set
            {
                _targetMeshRenderer = value;
                TouchRecords();
            }
        }

        public Renderer? targetRenderer
        {
            get => _targetRenderer;
            set
            {
                _targetRenderer = value;
                TouchRecords();
            }
        }

        public MeshFilter? targetMeshFilter
        {
            get => _targetMeshFilter;
            set
            {
                _targetMeshFilter = value;
                TouchRecords();
            }
        }

        public LodLevels? lodMeshInfos
        {
            get => _lodMeshInfos;
            set
            {
                _lodMeshInfos = value;
                TouchRecords();
            }
        }

        public bool isImportant
        {
            get => _isImportant;
            set
            {
                _isImportant = value;
                TouchRecords();
            }
        }

        public int fixLevel
        {
            get => _fixLevel;
            set
            {
                _fixLevel = value;
                TouchRecords();
            }
        }

        public int currLevel
        {
            get => _currLevel;
            set
            {
                _currLevel = value;
                TouchRecords();
            }
        }

        public int minLevel => _minLevel;

        public int GetMinLevel() => _minLevel;

        public void SetMinLevel(int level)
        {
            StoreMinLevel(level);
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
            return info is null ? 0 : info.trangleNum >= 1 ? info.trangleNum : info.lodMeshRenderer?.SharedMesh?.IndexBuffer.Length ?? 0;
        }

        internal void StoreMinLevel(int level)
        {
            _minLevel = level;
            TouchRecords();
        }
    }

    /// <summary>A part's levels, 0 finest; putting a level in a slot tells the managers, as changing a record does.</summary>
    [CollectionBuilder(typeof(LodLevels), nameof(Create))]
    public sealed class LodLevels : IReadOnlyList<lodMeshInfo>
    {
        private readonly lodMeshInfo[] _items;

        /// <summary><paramref name="length"/> empty slots.</summary>
        public LodLevels(int length)
            : this(new lodMeshInfo[length])
        {
        }

        private LodLevels(lodMeshInfo[] items)
        {
            _items = items;
            TouchRecords();
        }

        public static LodLevels Create(ReadOnlySpan<lodMeshInfo> items) => new(items.ToArray());

        public int Length => _items.Length;

        int IReadOnlyCollection<lodMeshInfo>.Count => _items.Length;

        public lodMeshInfo this[int index]
        {
            get => _items[index];
            set
            {
                _items[index] = value;
                TouchRecords();
            }
        }

        public IEnumerator<lodMeshInfo> GetEnumerator() => ((IEnumerable<lodMeshInfo>)_items).GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
    }

    /// <summary>One level: where its mesh comes from, what was loaded, and the bones built for it.</summary>
    public sealed class lodMeshInfo
    {
        private SkinnedMeshRenderer? _lodMeshRenderer;
        private int _trangleNum;

        public string lodMeshRendererPath = string.Empty;
        public string lodMeshFilterPath = string.Empty;
        public MeshFilter? lodMeshFilter;
        public Transform?[]? lodBones;
        public bool isLoading;

        public SkinnedMeshRenderer? lodMeshRenderer
        {
            get => _lodMeshRenderer;
            set
            {
                _lodMeshRenderer = value;
                TouchRecords();
            }
        }

        public int trangleNum
        {
            get => _trangleNum;
            set
            {
                _trangleNum = value;
                TouchRecords();
            }
        }

        internal bool HasSource(bool skinned) => skinned ? lodMeshRenderer is not null : lodMeshFilter is not null;
    }

    /// <summary>A queued load of one level of one part.</summary>
    public sealed class LoadInfo
    {
        public LodList lodList = null!;
        public int level;
    }
}
