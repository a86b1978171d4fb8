using Vorn.Core;
using Vorn.Engine.Scene;
using AnimationEventData = Vorn.Engine.Assets.AnimationEvent;

namespace Vorn.Script;

/// <summary>
/// Forwards animation events of the object's clips (messages "AnimationEvent" and "AnimationEventP") and
/// the sprite-sheet animator's named frame events to script callbacks.
/// </summary>
/// <remarks>
/// An event fired by an animator from a clip blended below half weight is dropped; events from other
/// sources never are. Each step leaves a breadcrumb for the freeze watchdog, so a script callback that hangs
/// can be traced to its object. Thread: main only.
/// </remarks>
public sealed class LuaAnimationEvent : ScriptBehaviour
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
        set
        {
            Breadcrumb(ThreadDetectRecordFuncType.AnimationEventSetCallback, 1);
            _callback = value;
            Breadcrumb(ThreadDetectRecordFuncType.AnimationEventSetCallback, 2);
        }
    }

    /// <summary>Receives text, float and integer parameters of events named "AnimationEventP"; "callbackP".</summary>
    public ParamDelegete? ParamCallback
    {
        set
        {
            Breadcrumb(ThreadDetectRecordFuncType.AnimationEventSetCallback, 1);
            _paramCallback = value;
            Breadcrumb(ThreadDetectRecordFuncType.AnimationEventSetCallback, 2);
        }
    }

    /// <summary>An event not fired by an animator.</summary>
    public void AnimationEvent(AnimationEventData? e)
    {
        if (e is not null)
        {
            Breadcrumb(ThreadDetectRecordFuncType.OnAnimationEvent, 1);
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
        if (e is null)
        {
            return;
        }

        Breadcrumb(ThreadDetectRecordFuncType.OnAnimationEvent, 1);
        if (_paramCallback is { } callback)
        {
            Breadcrumb(ThreadDetectRecordFuncType.OnAnimationEvent, 2);
            callback(e.StringParameter, e.FloatParameter, e.IntParameter);
            Breadcrumb(ThreadDetectRecordFuncType.OnAnimationEvent, 3);
        }
    }

    /// <summary>A named frame event of the sprite-sheet animator.</summary>
    public void AnimationEventByName(string name)
    {
        if (_callback is { } callback)
        {
            Breadcrumb(ThreadDetectRecordFuncType.OnAnimationEvent, 2);
            callback(name);
            Breadcrumb(ThreadDetectRecordFuncType.OnAnimationEvent, 3);
        }
    }

    protected override void OnDestroy()
    {
        Breadcrumb(ThreadDetectRecordFuncType.AnimationEventDestroy, 1);
        _callback = null;
        _paramCallback = null;
        Breadcrumb(ThreadDetectRecordFuncType.AnimationEventDestroy, 2);
    }

    private void Breadcrumb(ThreadDetectRecordFuncType kind, int step)
    {
        // the object's names are read only while the watchdog listens
        if (EngineThreadDetect.IsRunning)
        {
            EngineThreadDetect.SetLastFuncName(kind, step, BreadcrumbUrl());
        }
    }

    private string BreadcrumbUrl()
    {
        if (IsDestroyed)
        {
            return string.Empty;
        }

        Transform? parent = Transform.Parent;
        return parent is null ? Name : Name + "   " + parent.Name;
    }
}
