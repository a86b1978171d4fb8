using Vorn.Engine.Assets;
using Vorn.Engine.Animation;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Animation;

/// <summary>
/// Keeps the legacy clips of many objects in step: members playing the clip of one key form a group,
/// and when a member joins (enabled, or its renderer became visible) the group is set once to the first
/// member's normalized time.
/// </summary>
/// <remarks>
/// The groups belong to the run's animation context (<see cref="AnimationContext"/>), not to the process.
/// Visibility is read from the renderer after each frame's update. Thread: main only.
/// </remarks>
public sealed class SyncAnimation : Behaviour, ITemplateFields
{
    internal LegacyAnimation? mAnim;

    internal string mKey = string.Empty;

    internal AnimationState? mState;

    internal bool mSync;

    private Renderer? _renderer;
    private bool _wasVisible;

    /// <summary>The groups of the current run.</summary>
    public static Dictionary<string, List<SyncAnimation>> AnimationDict
    {
        get => AnimationContext.Current.SyncGroups;
        set => AnimationContext.Current.SyncGroups = value ?? [];
    }

    public LegacyAnimation? anim => IsAlive(mAnim) ? mAnim : mAnim = GetComponent<LegacyAnimation>();

    /// <summary>The group key: as authored, else the default clip's name (stored).</summary>
    public string key
    {
        get
        {
            if (mKey.Length == 0 && anim?.Clip is { } clip)
            {
                mKey = clip.Name;
            }

            return mKey;
        }
    }

    public AnimationState? state
    {
        get
        {
            if (mState is null && anim is { } a)
            {
                mState = a[key];
            }

            return mState;
        }
    }

    public static List<SyncAnimation> GetList(string key)
    {
        Dictionary<string, List<SyncAnimation>> groups = AnimationDict;
        if (!groups.TryGetValue(key, out List<SyncAnimation>? list))
        {
            list = [];
            groups[key] = list;
        }

        return list;
    }

    public static void AddToList(string key, SyncAnimation member)
    {
        List<SyncAnimation> list = GetList(key);
        if (!list.Contains(member))
        {
            list.Add(member);
        }
    }

    public static void RemoveFromList(string key, SyncAnimation member)
    {
        if (AnimationDict.TryGetValue(key, out List<SyncAnimation>? list))
        {
            list.Remove(member);
        }
    }

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        if (fields.TryGetValue(nameof(mKey), out SerializedValue? k))
        {
            mKey = k.AsString();
        }
    }

    protected override void Start()
    {
        _renderer = GetComponent<Renderer>() ?? GameObject.AddComponent<MeshRenderer>();
    }

    protected override void OnEnable() => Join();

    protected override void OnDisable() => Leave();

    protected override void OnDestroy() => Leave();

    protected override void LateUpdate()
    {
        bool visible = IsAlive(_renderer) && _renderer.IsVisible;
        if (visible != _wasVisible)
        {
            _wasVisible = visible;
            if (visible)
            {
                Join();
            }
            else
            {
                Leave();
            }
        }

        Align();
    }

    private void Join()
    {
        mSync = false;
        if (key.Length > 0)
        {
            AddToList(key, this);
        }
    }

    private void Leave()
    {
        mSync = false;
        if (key.Length > 0 && AnimationContext.TryCurrent is { } context && context.SyncGroups.TryGetValue(key, out List<SyncAnimation>? list))
        {
            list.Remove(this);
        }
    }

    private void Align()
    {
        if (mSync)
        {
            return;
        }

        mSync = true;
        if (key.Length == 0)
        {
            return;
        }

        List<SyncAnimation> group = GetList(key);
        if (group.Count < 2 || group[0].state is not { } reference)
        {
            return;
        }

        float time = reference.NormalizedTime;
        for (int i = 1; i < group.Count; i++)
        {
            if (group[i].state is { } s)
            {
                s.NormalizedTime = time;
            }
        }
    }
}
