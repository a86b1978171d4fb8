using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Vorn.Engine.Assets;
using Vorn.Engine.Audio;
using Vorn.Engine.Scene;
using Vorn.UI;

namespace Vorn.Audio;

/// <summary>
/// The effect half: thirty slots, each a source (with its low-pass filter) on a clone of the effect template.
/// A play takes a free slot, else the first slot of the lowest priority below its own, else among equals the
/// one that has played longest. Every play gets an instance id (from 1, never reused) by which it is stopped
/// or its volume changed. Plays may follow an object or sit at a position, start late, fade in and out, keep a
/// named group to N live effects, duck the music, and use one of the sound settings.
/// </summary>
public sealed partial class AudioManager
{
    public const string SfxTemplate = "Prefabs/Audio/SFX";

    /// <summary>Sound settings a new manager has.</summary>
    public const int DefaultSettingCount = 4;

    private readonly EffectSlot[] _slots = new EffectSlot[SFXNum];
    private readonly AudioLowPassFilter?[] _lowPassFilters = new AudioLowPassFilter?[SFXNum];
    private readonly int[] _sfxInstance = new int[SFXNum];
    private readonly int[] _sfxPriorities = new int[SFXNum];
    private readonly string[] _sfxPaths = new string[SFXNum];
    private readonly bool[] _sfxHeld = new bool[SFXNum];
    private readonly Dictionary<int, int> _instanceIdToIndex = new();
    private readonly ClipInfo _sfxClip = new();
    private GameObject? _sfxTemplate;
    private int _audioInstanceId;

    /// <summary>The sound settings (spatial values of effect plays); four at creation.</summary>
    public AudioSettingData[] customRolloffDatas { get; private set; } = new AudioSettingData[DefaultSettingCount];

    /// <summary>The number of sound settings; a larger value grows the list (the old ones first), a smaller one does nothing.</summary>
    public int SettingLength
    {
        get => customRolloffDatas.Length;
        set
        {
            if (value <= customRolloffDatas.Length)
            {
                return;
            }

            var grown = new AudioSettingData[value];
            Array.Copy(customRolloffDatas, grown, customRolloffDatas.Length);
            customRolloffDatas = grown;
        }
    }

    /// <summary>The slots' objects, "SFX00" to "SFX29"; empty before <see cref="LoadSFXObj"/>.</summary>
    public IReadOnlyList<GameObject> SfxSlots
    {
        get
        {
            var slots = new List<GameObject>(SFXNum);
            foreach (EffectSlot slot in _slots)
            {
                if (slot.Source is { IsDestroyed: false } source)
                {
                    slots.Add(source.GameObject);
                }
            }

            return slots;
        }
    }

    public AudioSource? GetSlotSource(int slot) => _slots[slot].Source;

    /// <summary>Instance id of the effect in a slot; 0 when free.</summary>
    public int GetSlotInstance(int slot) => _sfxInstance[slot];

    public int GetSlotPriority(int slot) => _sfxPriorities[slot];

    /// <summary>The slot playing an instance, or -1.</summary>
    public int GetSlotOf(int instanceId) => _instanceIdToIndex.TryGetValue(instanceId, out int slot) ? slot : -1;

    /// <summary>
    /// Makes the effect slots: an instance of the template "Prefabs/Audio/SFX" under the controller (its source
    /// and filter become setting 0), then thirty clones of it named "SFX00" to "SFX29"; the template instance is
    /// switched off. A template that cannot be loaded is replaced by a plain source and filter, with a warning.
    /// </summary>
    public void LoadSFXObj()
    {
        ClearSlots();
        GameObject? template = Assets.CacheGameObject(GameObject, SfxTemplate);
        if (template is null || template.GetComponent<AudioSource>() is null)
        {
            _log!.Warning(LogTag, $"The effect template '{SfxTemplate}' could not be loaded; the slots use a plain source.");
            if (template is not null)
            {
                DestroyImmediate(template);
            }

            template = new GameObject("SFX");
            template.Transform.SetParent(Transform, false);
            template.AddComponent<AudioSource>();
            var plain = template.AddComponent<AudioLowPassFilter>();
            plain.CutoffFrequency = AudioLowPassFilter.MaxCutoff;
        }

        _sfxTemplate = template;
        AudioSource source = template.GetComponent<AudioSource>()!;
        AudioLowPassFilter? filter = template.GetComponent<AudioLowPassFilter>();
        ReadSetting(0, source, filter);
        for (int i = 0; i < SFXNum; i++)
        {
            var slot = new GameObject(string.Format(CultureInfo.InvariantCulture, "SFX{0:D2}", i));
            slot.Transform.SetParent(Transform, false);
            AudioSource copy = slot.AddComponent<AudioSource>();
            copy.CopySettingsFrom(source);
            AudioLowPassFilter copiedFilter = slot.AddComponent<AudioLowPassFilter>();
            if (filter is not null)
            {
                copiedFilter.CopySettingsFrom(filter);
            }
            else
            {
                copiedFilter.CutoffFrequency = AudioLowPassFilter.MaxCutoff;
            }

            _slots[i].Source = copy;
            _lowPassFilters[i] = copiedFilter;
        }

        template.SetActive(false);
    }

    /// <summary>Reads the source and filter of the template at <paramref name="path"/> into a setting.</summary>
    public void LoadSFXSetting(int settingIndex, string path)
    {
        GameObject? instance = Assets.AddGameObject(GameObject, path);
        if (instance is null)
        {
            _log!.Warning(LogTag, $"The sound setting template '{path}' could not be loaded.");
            return;
        }

        if (instance.GetComponent<AudioSource>() is { } source)
        {
            ReadSetting(settingIndex, source, instance.GetComponent<AudioLowPassFilter>());
        }

        DestroyImmediate(instance);
    }

    /// <summary>
    /// Plays the effect at <paramref name="path"/> in a slot; false, with <paramref name="instanceId"/> -1, when
    /// sound is off, no slot can be had, or the clip is not local (its download then starts) or cannot be read.
    /// </summary>
    public bool PlaySFX(string path, ref int instanceId, float delay = 0f, float volume = 1f, int priority = 0, bool loop = false,
        float fadeInTime = 0f, float fadeOutTime = 0f, Transform? playObj = null, Vector3? position = null, float? distance = null,
        string? group = null, int groupNum = 0, float bgmDown = 0f, int settingIndex = 0)
    {
        instanceId = -1;
        if (!UITools.soundOn)
        {
            return false;
        }

        int slot = ChooseSlot(priority);
        if (slot < 0)
        {
            return false;
        }

        AudioClip? clip = null;
        if (!string.IsNullOrEmpty(path))
        {
            if (Assets.IsLocalAsset(path))
            {
                clip = TakeClip(path, "The effect");
            }
            else
            {
                Assets.TryLoadAsset(path, null);
            }
        }

        if (clip is null)
        {
            return false;
        }

        AudioSource source = _slots[slot].Source!;
        delay = Sane(delay, 0f, float.MaxValue);
        volume = Sane(volume, 0f, 1f);
        fadeInTime = Sane(fadeInTime, 0f, float.MaxValue);
        fadeOutTime = Sane(fadeOutTime, 0f, float.MaxValue);
        float soundVolume = UITools.soundVolume;
        ClipInfo info = _sfxClip;
        if (playObj is { IsDestroyed: false })
        {
            source.Transform.Position = playObj.Position;
            _slots[slot].Follow = playObj;
            info.PanLevel = 1f;
        }
        else if (position is Vector3 at)
        {
            source.Transform.Position = at;
            info.PanLevel = 1f;
        }
        else
        {
            info.PanLevel = 0f;
        }

        info.Clip = clip;
        info.DelaySecond = delay;
        info.Volume = fadeInTime > 0f ? 0f : soundVolume * volume;
        info.Pitch = 1f;
        info.Loop = loop;
        info.Distance = distance;
        info.priority = priority;

        _sfxPriorities[slot] = priority;
        _sfxPaths[slot] = path;
        _sfxHeld[slot] = true;
        float down = Sane(bgmDown, 0f, 1f);
        _slots[slot].MusicKept = down > 0.001f ? 1f - down : 1f;
        instanceId = NextInstance(slot);
        _slots[slot].Fade.Set(source, slot, volume, delay, clip.Length, fadeInTime, fadeOutTime);
        ApplySetting(settingIndex, source, _lowPassFilters[slot]);
        info.ApplyTo(source);

        if (!string.IsNullOrEmpty(group) && groupNum > 0)
        {
            GameObject owner = playObj is { IsDestroyed: false } ? playObj.GameObject : GameObject;
            AudioGroup groups = owner.GetComponent<AudioGroup>() ?? owner.AddComponent<AudioGroup>();
            int oldest = groups.checkGroup(group, groupNum, instanceId);
            if (oldest >= 0)
            {
                StopSFX(oldest);
            }
        }

        return true;
    }

    /// <summary>
    /// The widget kit's UI sounds: the clip once, 2D, pitch 1, priority <see cref="PriorityUI"/> and setting 0, at
    /// the sound volume times <paramref name="volume"/>. The source used, or none when sound is off, no slot can
    /// be had for that priority, or there is no playable clip.
    /// </summary>
    public AudioSource? PlayUISFX(AudioClip? clip, float volume)
    {
        if (!UITools.soundOn)
        {
            return null;
        }

        int slot = ChooseSlot(PriorityUI);
        if (slot < 0 || clip is null || clip.IsDestroyed)
        {
            return null;
        }

        if (!clip.LoadAudioData())
        {
            _log!.Error(LogTag, $"The UI sound '{clip.Name}' cannot be played: {clip.LoadError}");
            return null;
        }

        AudioSource source = _slots[slot].Source!;
        ClipInfo info = _sfxClip;
        info.Clip = clip;
        info.Pitch = 1f;
        info.PanLevel = 0f;
        info.Volume = UITools.soundVolume * Sane(volume, 0f, 1f);
        info.Loop = false;
        info.priority = PriorityUI;
        _sfxPriorities[slot] = PriorityUI;
        _sfxPaths[slot] = string.Empty;
        _sfxHeld[slot] = false;
        NextInstance(slot);
        ApplySetting(0, source, _lowPassFilters[slot]);
        info.ApplyTo(source);
        return source;
    }

    /// <summary>Stops an effect by its instance id; unknown ids are ignored.</summary>
    public void StopSFX(int audioInstance)
    {
        if (_instanceIdToIndex.TryGetValue(audioInstance, out int slot))
        {
            FreeSlot(slot);
        }
    }

    /// <summary>Sets a playing effect's volume to the sound volume times <paramref name="newVolume"/>.</summary>
    public void SetSFXSourceVolume(int instanceId, float newVolume)
    {
        if (_instanceIdToIndex.TryGetValue(instanceId, out int slot) && _slots[slot].Source is { Clip: not null } source)
        {
            source.Volume = UITools.soundVolume * Sane(newVolume, 0f, 1f);
        }
    }

    private void InitialEffects()
    {
        _audioInstanceId = 0;
        for (int i = 0; i < SFXNum; i++)
        {
            _sfxInstance[i] = 0;
            _sfxPriorities[i] = 0;
            _sfxPaths[i] = string.Empty;
            _sfxHeld[i] = false;
            _slots[i].MusicKept = 1f;
            _slots[i].Follow = null;
            _slots[i].Fade = default;
        }

        _instanceIdToIndex.Clear();
        customRolloffDatas = new AudioSettingData[DefaultSettingCount];
    }

    private int NextInstance(int slot)
    {
        int id = ++_audioInstanceId;
        _sfxInstance[slot] = id;
        _instanceIdToIndex[id] = slot;
        return id;
    }

    /// <summary>A free slot, or the one a play of <paramref name="priority"/> may take over (already freed); -1 for none.</summary>
    private int ChooseSlot(int priority)
    {
        int lowest = 1000;
        int lowestSlot = -1;
        float longest = 0f;
        int longestSlot = -1;
        for (int i = 0; i < SFXNum; i++)
        {
            // before the slots are made (or once they are gone) nothing can play
            if (_slots[i].Source is not { IsDestroyed: false } source)
            {
                return -1;
            }

            if (_sfxInstance[i] == 0)
            {
                return i;
            }

            if (_sfxPriorities[i] < lowest)
            {
                lowest = _sfxPriorities[i];
                lowestSlot = i;
            }

            float time = source.Time;
            if (time > longest)
            {
                longest = time;
                longestSlot = i;
            }
        }

        int chosen = lowest < priority ? lowestSlot : lowest == priority ? longestSlot : -1;
        if (chosen >= 0)
        {
            FreeSlot(chosen);
        }

        return chosen;
    }

    private void FreeSlot(int slot)
    {
        int id = _sfxInstance[slot];
        if (id < 1)
        {
            return;
        }

        _instanceIdToIndex.Remove(id);
        ref EffectSlot entry = ref _slots[slot];
        entry.Follow = null;
        if (entry.Source is { IsDestroyed: false } source)
        {
            source.Clip = null;
        }

        _sfxInstance[slot] = 0;
        _sfxPriorities[slot] = 0;
        entry.MusicKept = 1f;
        entry.Fade.Stop();
        ReleaseSlotClip(slot);
    }

    private void ReleaseSlotClip(int slot)
    {
        if (_sfxHeld[slot])
        {
            _sfxHeld[slot] = false;
            Assets.ReleaseClip(_sfxPaths[slot]);
        }

        _sfxPaths[slot] = string.Empty;
    }

    /// <summary>
    /// Each slot in order, stopping at the first without a source: an effect that ended frees its slot, a
    /// playing one follows its object and multiplies in its ducking; then the slot's fade record steps.
    /// </summary>
    /// <remarks>
    /// The walk calls nothing (the caller reads the sound volume, which may load it), so the frame's values and the ducking product stay in registers (around a call
    /// they would go to memory, and a store and a load would join every step of the product); the slots to
    /// free and the followers are marked and handled after it, since neither touches what the walk computes.
    /// Compiled on its own: inlined into its caller, the fade step would miss the inlining budget.
    /// </remarks>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void StepEffects(float deltaTime, float soundVolume)
    {
        float factor = _bgmFactor;
        uint ended = 0;
        uint following = 0;
        EffectSlot[] slots = _slots;
        for (int i = 0; i < slots.Length; i++)
        {
            ref EffectSlot slot = ref slots[i];
            AudioSource? source = slot.Source;
            if (source is null)
            {
                break;
            }

            // a source plays only with a clip and stops when it is destroyed, so the common case asks one question
            if (source.IsPlaying)
            {
                if (slot.Follow is not null)
                {
                    following |= 1u << i;
                }

                factor *= slot.MusicKept;
            }
            else if (source.IsDestroyed)
            {
                slot.Fade.Stop();
                continue;
            }
            else if (source.Clip is not null)
            {
                // freeing the slot stops its fade record
                ended |= 1u << i;
                continue;
            }

            source.Volume = slot.Fade.Advance(deltaTime, soundVolume, source.Volume);
        }

        _bgmFactor = factor;
        if ((ended | following) != 0)
        {
            FollowAndFree(ended, following);
        }
    }

    private void FollowAndFree(uint ended, uint following)
    {
        for (int i = 0; i < SFXNum; i++)
        {
            uint bit = 1u << i;
            if ((following & bit) != 0 && _slots[i] is { Source: { } source, Follow: { IsDestroyed: false } follow })
            {
                source.Transform.Position = follow.Position;
            }

            if ((ended & bit) != 0)
            {
                FreeSlot(i);
            }
        }
    }

    private void ReadSetting(int index, AudioSource source, AudioLowPassFilter? filter)
    {
        if (index >= 0 && index < customRolloffDatas.Length)
        {
            customRolloffDatas[index].ReadFrom(source, filter);
        }
    }

    private void ApplySetting(int index, AudioSource source, AudioLowPassFilter? filter)
    {
        if (index >= 0 && index < customRolloffDatas.Length)
        {
            customRolloffDatas[index].ApplyTo(source, filter);
        }
    }

    private void UnloadAllEffects()
    {
        for (int i = 0; i < SFXNum; i++)
        {
            if (_slots[i].Source is { IsDestroyed: false } source)
            {
                source.Stop();
                source.Clip = null;
            }

            ReleaseSlotClip(i);
        }
    }

    private void ClearSlots()
    {
        UnloadAllEffects();
        for (int i = 0; i < SFXNum; i++)
        {
            ref EffectSlot slot = ref _slots[i];
            if (slot.Source is { IsDestroyed: false } source)
            {
                DestroyImmediate(source.GameObject);
            }

            slot.Source = null;
            slot.Follow = null;
            slot.Fade.Stop();
            _lowPassFilters[i] = null;
            _sfxInstance[i] = 0;
        }

        _instanceIdToIndex.Clear();
        if (_sfxTemplate is { IsDestroyed: false } template)
        {
            DestroyImmediate(template);
        }

        _sfxTemplate = null;
    }

    private static float Sane(float value, float min, float max) => float.IsNaN(value) ? min : Math.Clamp(value, min, max);
}
