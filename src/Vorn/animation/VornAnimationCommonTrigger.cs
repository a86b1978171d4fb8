/*
 * Plays, resets and finishes groups of animations by trigger type. PlayAll, ResetAll and FinishAll
 * first pass through InitTypeAnims, which prepares a type once, then hand each matching group of
 * TriggerList to PlayOneTriggerEvent or ResetOrFinishOne. An item's name links the two: a delayed
 * commander start waits under it, and a reset or finish stops the wait by it. Enable plays are
 * gated by uiAnchorSafe, hasDisabled and lastEnableAnimTime, so the first one comes from the
 * coroutine begun in Start. Groups built through InitCommanderToType must be added before their
 * type is first used.
 */
using System.Collections;
using System.Globalization;
using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Animation;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.Packages.Inspector;

namespace Vorn.Animation;

/// <summary>
/// Decides when the animations of an object run: groups (<see cref="VornAnimTrigger"/>) tagged with a
/// <see cref="CommonTriggerType"/> list commanders, legacy animations and effect objects, each with a start
/// delay. Groups play on enable (debounced, from one frame after start), one frame after start, on a click
/// delivered as the "OnClick" message, and whenever a script, the window animation manager or the
/// orderly execute asks for a type. Delayed commander starts are named waits "{id}_{group}_{item}_vornAnim",
/// so a reset or finish cancels them and a replay restarts them.
/// </summary>
/// <remarks>
/// <para>A type is initialised once, at its first play, reset, finish or add: its commander items get
/// their wait names and its effect objects are switched off. Commanders always live on scene objects here
/// (templates are data until they are instantiated), so no commander is ever cloned under the trigger.</para>
/// <para>Thread: main only.</para>
/// </remarks>
public sealed class VornAnimationCommonTrigger : SerializedBehaviour, ITemplateFields
{
    private const string LostCommander = "vornTotalCommander可能存在引用丢失: ";
    private const string LostEngineAnimation = "vornEngineAnimation可能存在引用丢失: ";

    /// <summary>
    /// When set, PlayItem points the commander's Target at this object before each play, replacing
    /// whatever target it had.
    /// </summary>
    public bool ForceVornAnimTargetSelf;

    /// <summary>
    /// Stays null until fields are applied, a type is initialised or a staggered group is added;
    /// code that runs after InitTypeAnims can rely on it being set.
    /// </summary>
    public List<VornAnimTrigger>? TriggerList;

    /// <summary>
    /// Holds types, not groups: a type is marked even when no group has it yet, and from then on
    /// InitTypeAnims skips it until clearOneType removes the mark.
    /// </summary>
    internal readonly HashSet<CommonTriggerType> initedTypesSet = [];

    /// <summary>
    /// Set by WaitForStartPlay after its first enable play; until then OnEnable leaves the playing
    /// to that coroutine, unless the object has already been disabled once.
    /// </summary>
    internal bool uiAnchorSafe;

    /// <summary>
    /// Set at the first disable and not cleared here, so each later enable goes straight to
    /// PlayEnableAnims.
    /// </summary>
    internal bool hasDisabled;

    /// <summary>
    /// The RealtimeSinceStartup reading of the last enable play that passed the debounce; dropped
    /// calls leave it unchanged.
    /// </summary>
    internal float lastEnableAnimTime;

    /// <summary>One group of a trigger.</summary>
    public sealed class VornAnimTrigger
    {
        public CommonTriggerType triggerType;

        public Action<VornAnimTrigger>? OnPreview;

        public Action<VornAnimTrigger>? OnReset;

        public Action<VornAnimTrigger>? OnFinish;

        public List<VornAnimTrigger_VornAnim> vornTotalCommanderList = [];

        public List<VornAnimTrigger_EngineAnim> engineAnimationList = [];

        public List<VornAnimTrigger_FxObject> fxObjectList = [];

        /// <summary>
        /// Preview, Reset and Finish only pass the group to the callback set on it and do nothing
        /// without one; the trigger's own play and reset paths do not go through them.
        /// </summary>
        public void Preview() => OnPreview?.Invoke(this);

        public void Reset() => OnReset?.Invoke(this);

        public void Finish() => OnFinish?.Invoke(this);

        public override string ToString() => $"VornAnimTrigger ({triggerType})";
    }

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var reader = new TemplateFieldReader(fields, references);
        ForceVornAnimTargetSelf = reader.BoolField(nameof(ForceVornAnimTargetSelf), ForceVornAnimTargetSelf);
        if (!reader.Has(nameof(TriggerList), out SerializedValue list))
        {
            // Without a TriggerList field the present list is kept; with one, even an empty one,
            // the list is replaced as a whole rather than merged.
            return;
        }

        // The marks in initedTypesSet are left as they are, so the new items get wait names only
        // if their type has not been initialised yet.
        TriggerList = [];
        foreach (SerializedValue g in list.AsList())
        {
            var group = new VornAnimTrigger { triggerType = g["triggerType"].AsEnum(CommonTriggerType.OnEnable) };
            foreach (SerializedValue item in g["vornTotalCommanderList"].AsList())
            {
                group.vornTotalCommanderList.Add(new VornAnimTrigger_VornAnim
                {
                    vornTotalCommander = references.ResolveComponent<VornAnimatorTotalCommander>(item["vornTotalCommander"]),
                    delay = item["delay"].AsFloat(),
                });
            }

            foreach (SerializedValue item in g["engineAnimationList"].AsList())
            {
                group.engineAnimationList.Add(new VornAnimTrigger_EngineAnim
                {
                    animation = references.ResolveComponent<LegacyAnimation>(item["animation"]),
                    delay = item["delay"].AsFloat(),
                });
            }

            foreach (SerializedValue item in g["fxObjectList"].AsList())
            {
                group.fxObjectList.Add(new VornAnimTrigger_FxObject
                {
                    fxObject = references.ResolveGameObject(item["fxObject"]),
                    delay = item["delay"].AsFloat(),
                });
            }

            TriggerList.Add(group);
        }
    }

    public void PlayAll(CommonTriggerType type)
    {
        // Checked before InitTypeAnims, so a request on an inactive object does not use up the
        // type's one initialisation. ResetAll and FinishAll have no such check and work on
        // inactive objects too.
        if (!GameObject.ActiveInHierarchy)
        {
            return;
        }

        InitTypeAnims(type);
        List<VornAnimTrigger> groups = TriggerList!;
        // Walking by index, with Count read again each turn, lets a play append a group without
        // the exception that a foreach over a changed list would throw.
        for (int i = 0; i < groups.Count; i++)
        {
            if (groups[i].triggerType == type)
            {
                PlayOneTriggerEvent(groups[i]);
            }
        }
    }

    public void ResetAll(CommonTriggerType type) => ResetOrFinishAll(type, finish: false);

    public void FinishAll(CommonTriggerType type) => ResetOrFinishAll(type, finish: true);

    /// <summary>Plays one group: commanders, then legacy animations, then effects, each at once or after its delay.</summary>
    public void PlayOneTriggerEvent(VornAnimTrigger group)
    {
        ArgumentNullException.ThrowIfNull(group);
        foreach (VornAnimTrigger_VornAnim item in group.vornTotalCommanderList)
        {
            // Only null is skipped here; a destroyed commander is caught in PlayItem, which has to
            // check again anyway because a delay may have passed.
            if (item.vornTotalCommander is null)
            {
                continue;
            }

            if (item.delay > 0f)
            {
                // The closure holds the item, not the commander, so the commander is read when the
                // wait ends. The name must match the one ResetOrFinishOne passes to StopWait, or
                // the start could not be cancelled.
                VORNCo.WaitForTime(item.delay, () => PlayItem(item), item.name);
            }
            else
            {
                PlayItem(item);
            }
        }

        foreach (VornAnimTrigger_EngineAnim item in group.engineAnimationList)
        {
            LegacyAnimation? animation = item.animation;
            if (!IsAlive(animation))
            {
                continue;
            }

            if (item.delay > 0f)
            {
                // Here the closure holds the animation found now, so a later change of the item
                // does not affect a start already waiting.
                VORNCo.WaitForTime(item.delay, () => PlayEngineAnimation(animation), string.Empty);
            }
            else
            {
                PlayEngineAnimation(animation);
            }
        }

        foreach (VornAnimTrigger_FxObject item in group.fxObjectList)
        {
            GameObject? fx = item.fxObject;
            if (!IsAlive(fx))
            {
                continue;
            }

            if (item.delay > 0f)
            {
                VORNCo.WaitForTime(item.delay, () => RestartEffect(fx), string.Empty);
            }
            else
            {
                RestartEffect(fx);
            }
        }
    }

    public void ResetOneTriggerEvent(VornAnimTrigger group) => ResetOrFinishOne(group, finish: false);

    public void FinishOneTriggerEvent(VornAnimTrigger group) => ResetOrFinishOne(group, finish: true);

    /// <summary>Appends a commander item to group <paramref name="groupId"/> when that group has the type.</summary>
    public void addVornAnimToTriggerType(CommonTriggerType type, VornAnimatorTotalCommander commander, float delay, int groupId = 0)
    {
        // GroupForAdd throws on a bad index, while a group of another type is passed over silently
        // and nothing is added.
        VornAnimTrigger group = GroupForAdd(type, groupId);
        if (group.triggerType == type)
        {
            group.vornTotalCommanderList ??= [];
            group.vornTotalCommanderList.Add(new VornAnimTrigger_VornAnim { vornTotalCommander = commander, delay = delay });
        }
    }

    /// <summary>Appends an effect item to group <paramref name="groupId"/> when that group has the type, and switches the effect off.</summary>
    public void addFxEffectToTriggerType(CommonTriggerType type, GameObject effect, float delay, int groupId = 0)
    {
        VornAnimTrigger group = GroupForAdd(type, groupId);
        Engine.LogSink(LogKind.Log, type.ToString());
        if (group.triggerType == type)
        {
            group.fxObjectList ??= [];
            group.fxObjectList.Add(new VornAnimTrigger_FxObject { fxObject = effect, delay = delay });
            // The type was initialised in GroupForAdd, before this item existed, so the effect has
            // to be switched off here; InitTypeAnims will not visit it.
            if (IsAlive(effect))
            {
                effect.SetActive(false);
            }
        }
    }

    /// <summary>Empties the commander items of group <paramref name="groupId"/>.</summary>
    public void clearTriggerList(int groupId) => Group(groupId).vornTotalCommanderList?.Clear();

    /// <summary>Removes every group of the type and marks it uninitialised.</summary>
    public void clearOneType(CommonTriggerType type)
    {
        // Removing the mark along with the groups lets InitCommanderToType accept the type again,
        // and the next use then names the new items.
        TriggerList?.RemoveAll(g => g.triggerType == type);
        initedTypesSet.Remove(type);
    }

    /// <summary>A new group of the type from <paramref name="commanders"/>, item j starting at num × delay + j × delay.</summary>
    internal void InitCommanderToType(CommonTriggerType type, List<VornAnimatorTotalCommander> commanders, float delay, int num) =>
        AddStaggeredGroup(type, commanders, delay, num * delay);

    /// <summary>As the other form, item j starting at predelay + j × delay.</summary>
    internal void InitCommanderToType(CommonTriggerType type, List<VornAnimatorTotalCommander> commanders, float delay, float predelay) =>
        AddStaggeredGroup(type, commanders, delay, predelay);

    /// <summary>Whether any commander or legacy animation of any group plays; with <paramref name="exceptLoop"/>, looping ones do not count.</summary>
    public bool isAnimationPlaying(bool exceptLoop = false)
    {
        if (TriggerList is null)
        {
            return false;
        }

        // Items still waiting for their delay have not been started and so do not count by
        // themselves, and effect objects are not looked at.
        foreach (VornAnimTrigger group in TriggerList)
        {
            foreach (VornAnimTrigger_VornAnim item in group.vornTotalCommanderList)
            {
                VornAnimatorTotalCommander? commander = item.vornTotalCommander;
                if (!IsAlive(commander))
                {
                    Engine.LogSink(LogKind.Log, LostCommander + ObjectPath());
                    continue;
                }

                if (commander.IsPlaying && !(exceptLoop && commander.hasLoopAni))
                {
                    return true;
                }
            }

            foreach (VornAnimTrigger_EngineAnim item in group.engineAnimationList)
            {
                LegacyAnimation? animation = item.animation;
                if (!IsAlive(animation))
                {
                    Engine.LogSink(LogKind.Log, LostEngineAnimation + ObjectPath());
                    continue;
                }

                // The "or" belongs to the pattern, so WrapMode is tested against both Loop and
                // PingPong, and exceptLoop governs both. A playing PingPong clip counts when
                // exceptLoop is false and is ignored when it is true.
                if (animation.IsPlaying && !(exceptLoop && animation.WrapMode is AnimationWrap.Loop or AnimationWrap.PingPong))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>The longest commander item (its length plus delay) over every group; the first of equal lengths wins.</summary>
    public float GetVornTotalCommanderListMaxLength(out VornAnimatorTotalCommander? critical)
    {
        critical = null;
        float best = 0f;
        if (TriggerList is null)
        {
            return best;
        }

        foreach (VornAnimTrigger group in TriggerList)
        {
            foreach (VornAnimTrigger_VornAnim item in group.vornTotalCommanderList)
            {
                float length = GetCommanderLength(item);
                // Starting from 0 with a strict comparison, the −1 of an unusable item cannot win,
                // so critical stays null and the result 0 when nothing can play. A length of 0.5
                // with delay 0.2 gives 0.7 and beats an undelayed 0.6.
                if (length > best)
                {
                    best = length;
                    critical = item.vornTotalCommander;
                }
            }
        }

        return best;
    }

    /// <summary>The item's commander length plus its delay, or −1 (no commander, or nothing to play).</summary>
    internal float GetCommanderLength(VornAnimTrigger_VornAnim item)
    {
        if (!IsAlive(item.vornTotalCommander))
        {
            Engine.LogSink(LogKind.Error, LostCommander + ObjectPath());
            return -1f;
        }

        float length = item.vornTotalCommander.GetAnimationLength();
        // The delay counts only when there is something to play: length 0 with delay 2 gives −1,
        // not 2.
        return length > 0f ? length + item.delay : -1f;
    }

    protected override void Awake() => RegisterMessage("OnClick", () => PlayAll(CommonTriggerType.OnClick));

    protected override void Start() => StartCoroutine(WaitForStartPlay(1));

    protected override void OnEnable()
    {
        // On the very first enable both flags are false and nothing plays, since Start has not run
        // yet; WaitForStartPlay makes that play one frame later.
        if (uiAnchorSafe || hasDisabled)
        {
            PlayEnableAnims();
        }
    }

    protected override void OnDisable() => hasDisabled = true;

    internal void PlayEnableAnims()
    {
        float now = Engine.Time.RealtimeSinceStartup;
        // Two enables less than a tenth of a second apart play once: after a play at 5.00, a call
        // at 5.05 is dropped and one at 5.20 plays.
        if (!(now - lastEnableAnimTime > 0.1f))
        {
            return;
        }

        InitTypeAnims(CommonTriggerType.OnEnable);
        foreach (VornAnimTrigger group in TriggerList!)
        {
            if (group.triggerType == CommonTriggerType.OnEnable)
            {
                // The reset comes first so that waits left from an earlier enable are stopped and
                // the effects are off before the new play starts them.
                ResetOrFinishOne(group, finish: false);
            }
        }

        // Stored before PlayAll, so an enable of this same object set off by the play itself falls
        // within the debounce and does not recurse.
        lastEnableAnimTime = now;
        PlayAll(CommonTriggerType.OnEnable);
    }

    private IEnumerator WaitForStartPlay(int frameCount)
    {
        for (int i = 0; i < frameCount; i++)
        {
            yield return null;
        }

        // Called directly because OnEnable held back; if a re-enable has just played, the debounce
        // drops this call. The OnStart groups below are not debounced and are reset, then played,
        // regardless.
        PlayEnableAnims();
        uiAnchorSafe = true;
        ResetAll(CommonTriggerType.OnStart);
        PlayAll(CommonTriggerType.OnStart);
    }

    private void InitTypeAnims(CommonTriggerType type)
    {
        TriggerList ??= [];
        if (initedTypesSet.Contains(type))
        {
            return;
        }

        int instanceId = GameObject.InstanceId;
        // The group number in a wait name is the position in the whole TriggerList, counting
        // groups of other types, which keeps names of two groups of one type apart.
        for (int g = 0; g < TriggerList.Count; g++)
        {
            VornAnimTrigger group = TriggerList[g];
            if (group.triggerType != type)
            {
                continue;
            }

            int k = 0;
            foreach (VornAnimTrigger_VornAnim item in group.vornTotalCommanderList)
            {
                // A lost commander is logged and takes no number. With instance 42 and group 1
                // holding live, lost and live items, the names are 42_1_0_vornAnim and
                // 42_1_1_vornAnim.
                if (!IsAlive(item.vornTotalCommander))
                {
                    Engine.LogSink(LogKind.Error, LostCommander + ObjectPath());
                    continue;
                }

                item.name = string.Create(CultureInfo.InvariantCulture, $"{instanceId}_{g}_{k}_vornAnim");
                k++;
            }

            foreach (VornAnimTrigger_FxObject item in group.fxObjectList)
            {
                // An effect at the scene root, without a parent, is left as it is here;
                // ResetOrFinishOne switches off effects whether or not they have a parent.
                if (IsAlive(item.fxObject) && item.fxObject.Transform.Parent is not null)
                {
                    item.fxObject.SetActive(false);
                }
            }
        }

        initedTypesSet.Add(type);
    }

    private void ResetOrFinishAll(CommonTriggerType type, bool finish)
    {
        InitTypeAnims(type);
        List<VornAnimTrigger> groups = TriggerList!;
        for (int i = 0; i < groups.Count; i++)
        {
            if (groups[i].triggerType == type)
            {
                ResetOrFinishOne(groups[i], finish);
            }
        }
    }

    private void ResetOrFinishOne(VornAnimTrigger group, bool finish)
    {
        ArgumentNullException.ThrowIfNull(group);
        foreach (VornAnimTrigger_VornAnim item in group.vornTotalCommanderList)
        {
            VornAnimatorTotalCommander? commander = item.vornTotalCommander;
            if (!IsAlive(commander))
            {
                continue;
            }

            // Only delayed items were started through a wait, so delay must not be set to 0 while
            // one is pending, or the stop is skipped. Stopping precedes the reset or finish, so no
            // late start can undo it.
            if (item.delay > 0f)
            {
                VORNCo.StopWait(item.name);
            }

            if (finish)
            {
                commander.FinishAll();
            }
            else
            {
                commander.ResetAll();
            }
        }

        foreach (VornAnimTrigger_EngineAnim item in group.engineAnimationList)
        {
            if (IsAlive(item.animation))
            {
                // Legacy animations are stopped for finish as well as reset; only commanders tell
                // the two apart.
                item.animation.Stop();
            }
        }

        // Through ResetOneTriggerEvent or FinishOneTriggerEvent the type may not be initialised
        // yet, and its effects then keep their authored state. ResetAll and FinishAll initialise
        // first, so they always pass this check.
        if (initedTypesSet.Contains(group.triggerType))
        {
            foreach (VornAnimTrigger_FxObject item in group.fxObjectList)
            {
                if (IsAlive(item.fxObject))
                {
                    item.fxObject.SetActive(false);
                }
            }
        }
    }

    private void PlayItem(VornAnimTrigger_VornAnim item)
    {
        VornAnimatorTotalCommander? commander = item.vornTotalCommander;
        // A wait can end after the commander or this trigger has been destroyed, so both are
        // checked at the moment of the start.
        if (!IsAlive(commander) || !IsAlive(this))
        {
            return;
        }

        if (ForceVornAnimTargetSelf)
        {
            commander.Target = GameObject;
        }

        commander.PlayAll();
    }

    private static void PlayEngineAnimation(LegacyAnimation animation)
    {
        if (IsAlive(animation))
        {
            animation.Play();
        }
    }

    private static void RestartEffect(GameObject fx)
    {
        if (IsAlive(fx))
        {
            // Switching off first makes the second call a real change from inactive to active,
            // even when the effect was already on.
            fx.SetActive(false);
            fx.SetActive(true);
        }
    }

    // The group is looked up before the type is initialised, so a bad index changes nothing.
    private VornAnimTrigger GroupForAdd(CommonTriggerType type, int groupId)
    {
        VornAnimTrigger group = Group(groupId);
        // The requested type is marked even when the group found has another type, after which
        // InitCommanderToType refuses that type.
        InitTypeAnims(type);
        return group;
    }

    private VornAnimTrigger Group(int groupId)
    {
        List<VornAnimTrigger>? groups = TriggerList;
        // The cast turns a negative index into a large number, −1 into 4294967295, so one
        // comparison rejects both ends of the range.
        if (groups is null || (uint)groupId >= (uint)groups.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(groupId), groupId, "no trigger group at that index");
        }

        return groups[groupId];
    }

    private void AddStaggeredGroup(CommonTriggerType type, List<VornAnimatorTotalCommander> commanders, float delay, float first)
    {
        // Wait names are given out only at initialisation, so a group arriving afterwards is
        // refused with a log line instead of being added unnamed.
        if (initedTypesSet.Contains(type))
        {
            Engine.LogSink(LogKind.Log, "TriggerType Error!");
            return;
        }

        TriggerList ??= [];
        // A type may get only one group this way; an existing one is kept and the new commanders
        // are dropped after a log line.
        foreach (VornAnimTrigger g in TriggerList)
        {
            if (g.triggerType == type)
            {
                Engine.LogSink(LogKind.Log, "该类型commonTriggerType不为空，请检查！");
                return;
            }
        }

        var group = new VornAnimTrigger { triggerType = type };
        for (int j = 0; j < commanders.Count; j++)
        {
            // For delay 0.1 and num 3, first is 0.3 and three commanders start at 0.3, 0.4 and
            // 0.5. The argument's type picks the overload: an int is multiplied by delay, a float
            // is taken as the first start time itself.
            group.vornTotalCommanderList.Add(new VornAnimTrigger_VornAnim { vornTotalCommander = commanders[j], delay = first + (j * delay) });
        }

        TriggerList.Add(group);
    }

    // the names from the scene root down to this object, as the log lines about lost references give it
    private string ObjectPath()
    {
        var names = new List<string>();
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            names.Add(t.Name);
        }

        // The walk collects names from this object upwards, so they are reversed to read from the
        // root, as in Root/Panel/Button.
        names.Reverse();
        return string.Join('/', names);
    }
}
