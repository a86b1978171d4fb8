/*
 * Starts, resets and polls groups of animation items by passing a trigger type to each item's
 * VornAnimationCommonTrigger. ApplyFields fills the lists from template data; the public methods
 * then pick a list and hand it to the static helpers ResetAll, PlayAll and ReplayAll. A play also
 * raises a flag for its kind of list, and for the window lists it registers the callback on a
 * cached commander. The flags are polled: a query rescans the items and lowers the flag once
 * nothing is playing. Keyed playback looks its commander up afresh on each call.
 */
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;
using Vorn.Packages.Inspector;

namespace Vorn.Animation;

/// <summary>
/// The animation lists of one window: open, close, move back, per toggle index and per key. Scripts reset,
/// play or replay a whole list with one trigger type (<see cref="CommonTriggerType.CustomEvent1"/> unless
/// given), ask whether it still animates, and are called back once when its longest animation ends.
/// </summary>
/// <remarks>
/// <para>The callback goes to the list's longest commander (its length plus item delay, over every group
/// of each counted trigger; the first of equal lengths wins; entries marked callbackIgnore never count)
/// and runs when that commander's critical animator leaves PLAY. A list without such a commander drops
/// the callback. The open and move-back targets stay cached until their reset, the close target while
/// its commander exists.</para>
/// <para>The system windows drive their open and close animations through <see cref="PlayAllOnWindowOpen"/>
/// and <see cref="PlayAllOnWindowClose"/> with a callback, and <see cref="IsPlayingAnyAnimation"/>.</para>
/// <para>Thread: main only; driven by scripts.</para>
/// </remarks>
public sealed class VornAnimationManager : SerializedBehaviour, ITemplateFields
{
    /// <summary>
    /// Items marked isListAnimation ignore this and any other type passed in, because the helpers
    /// give them ListEvent instead.
    /// </summary>
    public const CommonTriggerType DefaultType = CommonTriggerType.CustomEvent1;

    public List<VornAnim_Item> playOnOpen = [];

    public List<VornAnim_Item> playOnClose = [];

    public List<VornAnim_Item> playOnMoveBack = [];

    /// <summary>
    /// Entries are found by their toggleIndex value, not by their position in this list.
    /// </summary>
    public List<VornAnim_Toggle_Items> playOnToggleChange = [];

    public List<VornAnim_Common_Items> playOnCustomTime = [];

    /// <summary>
    /// A raised flag means a play was requested, not that something still runs: plays raise it even
    /// for an empty list, resets leave it alone, and the queries below lower it. Ask the queries
    /// rather than reading the flags.
    /// </summary>
    internal bool isOpenPlaying;
    internal bool isClosePlaying;
    internal bool isBackPlaying;
    internal bool isTogglePlaying;
    internal bool isCustomPlaying;

    /// <summary>
    /// Null means not looked up yet or nothing found; either way the next read of the matching
    /// property scans its list again.
    /// </summary>
    internal VornAnimatorTotalCommander? openCallbackTarget;
    internal VornAnimatorTotalCommander? closeCallbackTarget;
    internal VornAnimatorTotalCommander? moveBackCallbackTarget;

    public VornAnimatorTotalCommander? OpenCallbackTarget => Cached(ref openCallbackTarget, playOnOpen);

    public VornAnimatorTotalCommander? CloseCallbackTarget => Cached(ref closeCallbackTarget, playOnClose);

    public VornAnimatorTotalCommander? MoveBackCallbackTarget => Cached(ref moveBackCallbackTarget, playOnMoveBack);

    /// <summary>
    /// Appends to the lists without clearing them, so applying the same fields twice would double
    /// the items. A field that is absent leaves its list as it was.
    /// </summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var reader = new TemplateFieldReader(fields, references);
        ReadItems(reader, nameof(playOnOpen), references, playOnOpen);
        ReadItems(reader, nameof(playOnClose), references, playOnClose);
        ReadItems(reader, nameof(playOnMoveBack), references, playOnMoveBack);
        if (reader.Has(nameof(playOnToggleChange), out SerializedValue toggles))
        {
            foreach (SerializedValue t in toggles.AsList())
            {
                // An entry without a toggleIndex gets 1, while a stored 0 stays 0.
                var entry = new VornAnim_Toggle_Items { toggleIndex = t.AsRecord().ContainsKey("toggleIndex") ? t["toggleIndex"].AsInt() : 1 };
                AddItems(t["vornAnimItems"], references, entry.vornAnimItems);
                playOnToggleChange.Add(entry);
            }
        }

        if (reader.Has(nameof(playOnCustomTime), out SerializedValue keyed))
        {
            foreach (SerializedValue k in keyed.AsList())
            {
                // A key that is not a string becomes null, and such an entry is then found only by
                // a lookup with a null key.
                var entry = new VornAnim_Common_Items { key = k["key"].Kind == SerializedValueKind.String ? k["key"].AsString() : null };
                AddItems(k["vornAnimItems"], references, entry.vornAnimItems);
                playOnCustomTime.Add(entry);
            }
        }
    }

    public void ResetAllOnWindowOpen(CommonTriggerType type = DefaultType)
    {
        ResetAll(type, playOnOpen);
        // Dropping the target makes the next play choose again, which picks up items that were
        // added, disabled or deactivated since the last choice.
        openCallbackTarget = null;
    }

    /// <summary>
    /// The callback is registered on every play, so a play without one hands null to the commander
    /// instead of leaving an earlier callback to run.
    /// </summary>
    public void PlayAllOnWindowOpen(CommonTriggerType type = DefaultType, Action? callback = null)
    {
        PlayAll(type, playOnOpen);
        RegisterCallback(OpenCallbackTarget, callback);
        isOpenPlaying = true;
    }

    /// <summary>
    /// Resets each item just before playing it but keeps the cached target, unlike a
    /// ResetAllOnWindowOpen followed by a play.
    /// </summary>
    public void RePlayAllOnWindowOpen(CommonTriggerType type = DefaultType, Action? callback = null)
    {
        ReplayAll(type, playOnOpen);
        RegisterCallback(OpenCallbackTarget, callback);
        isOpenPlaying = true;
    }

    /// <summary>
    /// Not a pure read: it lowers isOpenPlaying once nothing that counts is playing, and later
    /// calls then return false without scanning.
    /// </summary>
    public bool WindowOpenAnimationIsPlaying() => Query(ref isOpenPlaying, playOnOpen);

    public void ResetAllOnWindowBack(CommonTriggerType type = DefaultType)
    {
        ResetAll(type, playOnMoveBack);
        moveBackCallbackTarget = null;
    }

    public void PlayAllOnWindowBack(CommonTriggerType type = DefaultType, Action? callback = null)
    {
        PlayAll(type, playOnMoveBack);
        RegisterCallback(MoveBackCallbackTarget, callback);
        isBackPlaying = true;
    }

    public void RePlayAllOnWindowBack(CommonTriggerType type = DefaultType, Action? callback = null)
    {
        ReplayAll(type, playOnMoveBack);
        RegisterCallback(MoveBackCallbackTarget, callback);
        isBackPlaying = true;
    }

    public bool WindowBackAnimationIsPlaying() => Query(ref isBackPlaying, playOnMoveBack);

    /// <summary>Resets the close list; the close target stays cached.</summary>
    public void ResetAllOnWindowClose(CommonTriggerType type = DefaultType) => ResetAll(type, playOnClose);

    public void PlayAllOnWindowClose(CommonTriggerType type = DefaultType, Action? callback = null)
    {
        PlayAll(type, playOnClose);
        RegisterCallback(CloseCallbackTarget, callback);
        isClosePlaying = true;
    }

    public void RePlayAllOnWindowClose(CommonTriggerType type = DefaultType, Action? callback = null)
    {
        ReplayAll(type, playOnClose);
        RegisterCallback(CloseCallbackTarget, callback);
        isClosePlaying = true;
    }

    public bool WindowCloseAnimationIsPlaying() => Query(ref isClosePlaying, playOnClose);

    public void ResetAllOnWindowToggle(int toggleIndex, CommonTriggerType type = DefaultType)
    {
        if (Toggle(toggleIndex) is { } entry)
        {
            ResetAll(type, entry.vornAnimItems);
        }
    }

    /// <summary>
    /// Takes no callback and registers none; callers learn about the end by polling
    /// WindowToggleAnimationIsPlaying. An unknown index plays nothing and leaves the flag alone.
    /// </summary>
    public void PlayAllOnWindowToggle(int toggleIndex, CommonTriggerType type = DefaultType)
    {
        if (Toggle(toggleIndex) is { } entry)
        {
            PlayAll(type, entry.vornAnimItems);
            isTogglePlaying = true;
        }
    }

    public void RePlayAllOnWindowToggle(int toggleIndex, CommonTriggerType type = DefaultType)
    {
        if (Toggle(toggleIndex) is { } entry)
        {
            ReplayAll(type, entry.vornAnimItems);
            isTogglePlaying = true;
        }
    }

    /// <summary>
    /// Looks at every toggle entry, not just the last one played, since the flag does not record
    /// which index raised it.
    /// </summary>
    public bool WindowToggleAnimationIsPlaying()
    {
        if (!isTogglePlaying)
        {
            return false;
        }

        foreach (VornAnim_Toggle_Items entry in playOnToggleChange)
        {
            // The flag follows the entry being checked. With two entries of which only the second
            // plays, the first pass sets it to false, the second sets it to true and returns.
            isTogglePlaying = IsPlaying(entry.vornAnimItems);
            if (isTogglePlaying)
            {
                return true;
            }
        }

        // Needed for an empty list, where the loop never assigns the flag.
        isTogglePlaying = false;
        return false;
    }

    public void ResetAllByKey(string? key, CommonTriggerType type = DefaultType)
    {
        if (Keyed(key) is { } entry)
        {
            ResetAll(type, entry.vornAnimItems);
        }
    }

    /// <summary>Plays the keyed entry and calls back when its longest animation ends; at once when no entry has the key.</summary>
    public void PlayAllByKey(string? key, Action? callback = null, CommonTriggerType type = DefaultType) =>
        PlayByKey(key, callback, type, replay: false);

    public void RePlayByKey(string? key, Action? callback = null, CommonTriggerType type = DefaultType) =>
        PlayByKey(key, callback, type, replay: true);

    /// <summary>
    /// Works like the toggle query: one flag serves all keys, so any keyed entry still playing
    /// keeps the answer true.
    /// </summary>
    public bool CustomTimeAnimationIsPlaying()
    {
        if (!isCustomPlaying)
        {
            return false;
        }

        foreach (VornAnim_Common_Items entry in playOnCustomTime)
        {
            isCustomPlaying = IsPlaying(entry.vornAnimItems);
            if (isCustomPlaying)
            {
                return true;
            }
        }

        isCustomPlaying = false;
        return false;
    }

    /// <summary>
    /// Stops at the first list that is playing, so the flags of the later lists are not refreshed
    /// in that call.
    /// </summary>
    public bool IsPlayingAnyAnimation() =>
        Query(ref isOpenPlaying, playOnOpen)
        || Query(ref isClosePlaying, playOnClose)
        || Query(ref isBackPlaying, playOnMoveBack)
        || WindowToggleAnimationIsPlaying()
        || CustomTimeAnimationIsPlaying();

    internal static void ResetAll(CommonTriggerType type, List<VornAnim_Item>? items)
    {
        if (items is null)
        {
            return;
        }

        foreach (VornAnim_Item item in items)
        {
            if (!Counts(item))
            {
                continue;
            }

            if (item.isListAnimation)
            {
                // List items have their orderly execute initialised before the trigger is reset;
                // ReplayAll keeps the same order.
                InitListAnimation(item.orderlyExecute, item.listDelay);
                item.vornCommonTrigger!.ResetAll(CommonTriggerType.ListEvent);
            }
            else
            {
                item.vornCommonTrigger!.ResetAll(type);
            }
        }
    }

    /// <summary>
    /// Does not initialise list animations. That happens in ResetAll and ReplayAll, so a plain play
    /// of a list item relies on an earlier call to one of them.
    /// </summary>
    internal static void PlayAll(CommonTriggerType type, List<VornAnim_Item>? items)
    {
        if (items is null)
        {
            return;
        }

        foreach (VornAnim_Item item in items)
        {
            if (Counts(item))
            {
                item.vornCommonTrigger!.PlayAll(item.isListAnimation ? CommonTriggerType.ListEvent : type);
            }
        }
    }

    /// <summary>
    /// Resets and plays item by item, so the first item is already playing when the second is
    /// reset.
    /// </summary>
    internal static void ReplayAll(CommonTriggerType type, List<VornAnim_Item>? items)
    {
        if (items is null)
        {
            return;
        }

        foreach (VornAnim_Item item in items)
        {
            if (!Counts(item))
            {
                continue;
            }

            // The reset and the play must use the same type, so it is settled once here.
            CommonTriggerType played = type;
            if (item.isListAnimation)
            {
                InitListAnimation(item.orderlyExecute, item.listDelay);
                played = CommonTriggerType.ListEvent;
            }

            item.vornCommonTrigger!.ResetAll(played);
            item.vornCommonTrigger.PlayAll(played);
        }
    }

    /// <summary>Whether a counted entry's trigger still plays something that does not loop.</summary>
    internal static bool IsPlaying(List<VornAnim_Item>? items)
    {
        if (items is null)
        {
            return false;
        }

        foreach (VornAnim_Item item in items)
        {
            // callbackIgnore is not checked here: an ignored item cannot receive the callback but
            // still keeps the list counted as playing.
            if (Counts(item) && item.vornCommonTrigger!.isAnimationPlaying(true))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The commander with the longest item over the counted, active, not ignored entries; the first of equal lengths.</summary>
    internal static VornAnimatorTotalCommander? GetCallbackTarget(List<VornAnim_Item>? items)
    {
        VornAnimatorTotalCommander? target = null;
        if (items is null)
        {
            return target;
        }

        float best = 0f;
        foreach (VornAnim_Item item in items)
        {
            // Counts has to come first, as it rules out the null items and missing triggers that
            // the later tests would dereference.
            if (!Counts(item) || item.callbackIgnore || !item.vornCommonTrigger!.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            float length = item.vornCommonTrigger.GetVornTotalCommanderListMaxLength(out VornAnimatorTotalCommander? commander);
            // Starting from 0 with a strict comparison, lengths 0.5, 1.2 and 1.2 select the second
            // item, and a list with only zero lengths yields null.
            if (length > best)
            {
                best = length;
                target = commander;
            }
        }

        return target;
    }

    /// <summary>
    /// With no live target the callback is dropped without being run.
    /// </summary>
    internal static void RegisterCallback(VornAnimatorTotalCommander? target, Action? callback)
    {
        if (IsAlive(target))
        {
            target.SetCriticleFinishedCallback(callback);
        }
    }

    /// <summary>
    /// Does nothing for a missing or inactive orderly execute; the caller still resets or plays the
    /// trigger. A delay of zero or below takes the initializeAll(0) path.
    /// </summary>
    internal static void InitListAnimation(VornAnimationOrderlyExecute? orderlyExecute, float delay)
    {
        if (!IsAlive(orderlyExecute) || !orderlyExecute.GameObject.ActiveInHierarchy)
        {
            return;
        }

        if (delay > 0f)
        {
            orderlyExecute.initializeAllWithDelay(delay);
        }
        else
        {
            orderlyExecute.initializeAll(0);
        }
    }

    /// <summary>
    /// The shared filter of all list helpers. Their null-forgiving use of vornCommonTrigger rests
    /// on this check having passed.
    /// </summary>
    private static bool Counts(VornAnim_Item item) => item is not null && !item.isDisable && IsAlive(item.vornCommonTrigger);

    /// <summary>
    /// Returns a live cached commander without looking at the list, so changes to the items show
    /// only after the field is cleared or the commander is gone. The ref parameter lets one method
    /// serve all three fields.
    /// </summary>
    private static VornAnimatorTotalCommander? Cached(ref VornAnimatorTotalCommander? cached, List<VornAnim_Item> items)
    {
        if (!IsAlive(cached))
        {
            cached = GetCallbackTarget(items);
        }

        return cached;
    }

    /// <summary>
    /// A lowered flag answers false without a scan, so animations started directly on a trigger,
    /// not through this manager, go unseen.
    /// </summary>
    private static bool Query(ref bool flag, List<VornAnim_Item> items)
    {
        if (!flag)
        {
            return false;
        }

        flag = IsPlaying(items);
        return flag;
    }

    private static void ReadItems(TemplateFieldReader reader, string name, TemplateReferences references, List<VornAnim_Item> into)
    {
        if (reader.Has(name, out SerializedValue list))
        {
            AddItems(list, references, into);
        }
    }

    private static void AddItems(SerializedValue list, TemplateReferences references, List<VornAnim_Item> into)
    {
        foreach (SerializedValue v in list.AsList())
        {
            // An item whose trigger does not resolve to a live component still enters the list,
            // and Counts then skips it.
            into.Add(new VornAnim_Item
            {
                isDisable = v["isDisable"].AsBool(),
                callbackIgnore = v["callbackIgnore"].AsBool(),
                vornCommonTrigger = references.ResolveComponent<VornAnimationCommonTrigger>(v["vornCommonTrigger"]),
                isListAnimation = v["isListAnimation"].AsBool(),
                orderlyExecute = references.ResolveComponent<VornAnimationOrderlyExecute>(v["orderlyExecute"]),
                listDelay = v["listDelay"].AsFloat(),
            });
        }
    }

    /// <summary>
    /// The first match wins, so a second entry with the same index is never reached through here.
    /// </summary>
    private VornAnim_Toggle_Items? Toggle(int toggleIndex)
    {
        foreach (VornAnim_Toggle_Items entry in playOnToggleChange)
        {
            if (entry.toggleIndex == toggleIndex)
            {
                return entry;
            }
        }

        return null;
    }

    /// <summary>
    /// Ordinal comparison makes keys case-sensitive: "Open" does not find "open". A null key
    /// matches the first entry whose key is null.
    /// </summary>
    private VornAnim_Common_Items? Keyed(string? key)
    {
        foreach (VornAnim_Common_Items entry in playOnCustomTime)
        {
            if (string.Equals(entry.key, key, StringComparison.Ordinal))
            {
                return entry;
            }
        }

        return null;
    }

    private void PlayByKey(string? key, Action? callback, CommonTriggerType type, bool replay)
    {
        VornAnim_Common_Items? entry = Keyed(key);
        if (entry is null)
        {
            // Runs synchronously, before the caller gets control back, and leaves isCustomPlaying
            // untouched as nothing was started.
            callback?.Invoke();
            return;
        }

        if (replay)
        {
            ReplayAll(type, entry.vornAnimItems);
        }
        else
        {
            PlayAll(type, entry.vornAnimItems);
        }

        isCustomPlaying = true;
        // Chosen anew on every call and not stored, as each key has its own items and so its own
        // longest commander.
        VornAnimatorTotalCommander? target = GetCallbackTarget(entry.vornAnimItems);
        if (IsAlive(target))
        {
            // Wrapped so that the commander's callback is cleared after it has run; a later play
            // of the same commander by other means then does not call it again. The window lists
            // register their callback without this wrapper.
            target.SetCriticleFinishedCallback(() =>
            {
                callback?.Invoke();
                RegisterCallback(target, null);
            });
        }
    }
}
