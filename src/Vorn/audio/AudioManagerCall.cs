using System.Numerics;
using Vorn.Engine.Scene;
using Vorn.Lua;
using Vorn.Lua.Binding;

namespace Vorn.Audio;

/// <summary>
/// A script call of the audio manager with trailing arguments left out: one signature per argument count,
/// each reading what was passed and taking the defaults for the rest.
/// </summary>
internal sealed class AudioManagerCall : LuaSignature
{
    private readonly Func<LuaState, IntPtr, int, int> _invoke;

    private AudioManagerCall(string name, int arity, Func<LuaState, IntPtr, int, int> invoke)
        : base(name, arity) => _invoke = invoke;

    /// <summary>Signatures for every count from <paramref name="least"/> to <paramref name="most"/> arguments.</summary>
    public static LuaSignature[] Counts(string name, int least, int most, Func<LuaState, IntPtr, int, int> invoke)
    {
        var signatures = new LuaSignature[most - least + 1];
        for (int n = least; n <= most; n++)
        {
            signatures[n - least] = new AudioManagerCall(name, n, invoke);
        }

        return signatures;
    }

    public override bool Fits(LuaState state, IntPtr l) => LuaStack.Is<AudioManager>(state, l, 1);

    public override int Invoke(LuaState state, IntPtr l)
    {
        CheckCount(state, l);
        return _invoke(state, l, Arity);
    }

    /// <summary>PlayBGM and PlayAmbient: self, path, loop = true, force = false, fadeOutStop = false, fileVolume = 1.</summary>
    public static int Track(LuaState state, IntPtr l, int count, bool ambience)
    {
        AudioManager manager = AudioManagerWrap.Live(LuaStack.Check<AudioManager>(state, l, 1));
        string path = LuaStack.Check<string>(state, l, 2) ?? string.Empty;
        bool loop = count < 3 || LuaStack.Check<bool>(state, l, 3);
        bool force = count >= 4 && LuaStack.Check<bool>(state, l, 4);
        bool fadeOutStop = count >= 5 && LuaStack.Check<bool>(state, l, 5);
        float fileVolume = count >= 6 ? LuaStack.Check<float>(state, l, 6) : 1f;
        if (ambience)
        {
            manager.PlayAmbient(path, loop, force, fadeOutStop, fileVolume);
        }
        else
        {
            manager.PlayBGM(path, loop, force, fadeOutStop, fileVolume);
        }

        return 0;
    }

    /// <summary>
    /// PlaySFX: self, path, id (a number, given back), delay, volume, priority, loop, fadeInTime, fadeOutTime,
    /// playObj, position, distance, group, groupNum, bgmDown, settingIndex; returns the played flag and the id.
    /// </summary>
    public static int Effect(LuaState state, IntPtr l, int count)
    {
        AudioManager manager = AudioManagerWrap.Live(LuaStack.Check<AudioManager>(state, l, 1));
        string path = LuaStack.Check<string>(state, l, 2) ?? string.Empty;
        int id = LuaStack.Check<int>(state, l, 3);
        float delay = Number(state, l, count, 4, 0f);
        float volume = Number(state, l, count, 5, 1f);
        int priority = count >= 6 ? LuaStack.Check<int>(state, l, 6) : 0;
        bool loop = count >= 7 && LuaStack.Check<bool>(state, l, 7);
        float fadeIn = Number(state, l, count, 8, 0f);
        float fadeOut = Number(state, l, count, 9, 0f);
        Transform? playObj = count >= 10 && !IsNil(l, 10) ? LuaStack.Check<Transform>(state, l, 10) : null;
        Vector3? position = count >= 11 && !IsNil(l, 11) ? LuaStack.Check<Vector3>(state, l, 11) : null;
        float? distance = count >= 12 && !IsNil(l, 12) ? LuaStack.Check<float>(state, l, 12) : null;
        string? group = count >= 13 ? LuaStack.Check<string>(state, l, 13) : null;
        int groupNum = count >= 14 ? LuaStack.Check<int>(state, l, 14) : 0;
        float bgmDown = Number(state, l, count, 15, 0f);
        int setting = count >= 16 ? LuaStack.Check<int>(state, l, 16) : 0;
        bool played = manager.PlaySFX(path, ref id, delay, volume, priority, loop, fadeIn, fadeOut, playObj, position, distance,
            group, groupNum, bgmDown, setting);
        LuaStack.Push(state, l, played);
        LuaStack.Push(state, l, id);
        return 2;
    }

    private static float Number(LuaState state, IntPtr l, int count, int position, float fallback) =>
        count >= position ? LuaStack.Check<float>(state, l, position) : fallback;

    private static bool IsNil(IntPtr l, int position) => LuaStack.TypeName(l, position) == "nil";
}
