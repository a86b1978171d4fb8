using Vorn.Engine.Scene;
using AnimationEventData = Vorn.Engine.Assets.AnimationEvent;

namespace Vorn.Script;

/// <summary>
/// Forwards animation events of the object's clips (messages "AnimationEvent" and "AnimationEventP") and
/// the sprite-sheet animator's named frame events to script callbacks.
/// </summary>
/// <remarks>
/// An event fired by an animator from a clip blended below half weight is dropped; events from other
/// sources never are. Thread: main only.
/// </remarks>
public sealed class LuaAnimationEvent : Behaviour
{
    private StringDelegate? _callback;
    private ParamDelegete? _paramCallback;

    public LuaAnimationEvent()
    {
        RegisterMessage(nameof(AnimationEvent), e => AnimationEvent(e as AnimationEventData));
        RegisterMessage(nameof(AnimationEventP), e => AnimationEventP(e as AnimationEventData));
    }

    public delegate void StringDelegate(string name);

    public delegate void ParamDelegete(string name, float paramf, int parami);

    /// <summary>Receives the text parameter of events named "AnimationEvent"; written by scripts as "callback".</summary>
    public StringDelegate? Callback
    {
        set => _callback = value;
    }

    /// <summary>Receives text, float and integer parameters of events named "AnimationEventP"; "callbackP".</summary>
    public ParamDelegete? ParamCallback
    {
        set => _paramCallback = value;
    }

    /// <summary>An event not fired by an animator.</summary>
    public void AnimationEvent(AnimationEventData? e)
    {
        if (e is not null)
        {
            AnimationEventByName(e.StringParameter);
        }
    }

    /// <summary>An event fired by an animator from a clip blended at <paramref name="clipWeight"/>.</summary>
    public void AnimationEvent(AnimationEventData? e, float clipWeight)
    {
        if (clipWeight >= 0.5f)
        {
            AnimationEvent(e);
        }
    }

    public void AnimationEventP(AnimationEventData? e)
    {
        if (e is not null)
        {
            _paramCallback?.Invoke(e.StringParameter, e.FloatParameter, e.IntParameter);
        }
    }

    /// <summary>A named frame event of the sprite-sheet animator.</summary>
    public void AnimationEventByName(string name) => _callback?.Invoke(name);

    protected override void OnDestroy()
    {
        _callback = null;
        _paramCallback = null;
    }
}
