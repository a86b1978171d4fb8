using Vorn.Core;
using Vorn.Engine;

namespace Vorn.Resources;

/// <summary>
/// One call of a load-and-apply member of <see cref="ResCache"/>, from the call until its load ends: the
/// target, the member's options, the script callback and the value. Its <see cref="OnLoaded"/> is the load's
/// callback and runs the facade's apply step; what a member applies is its <see cref="Applier"/>.
/// </summary>
/// <remarks>
/// Thread: main only. The apply step runs inside the member's call (synchronous members, and loaders that
/// had finished) or later from the loader's routine.
/// </remarks>
internal sealed class FacadeRequest
{
    private readonly Applier _apply;
    private readonly bool _hasTarget;

    /// <param name="target">What the member applies to; tested for life when the load ends.</param>
    /// <param name="hasTarget">False for members without a target (their holder, if any, is made by the apply step).</param>
    public FacadeRequest(EngineObject? target, bool hasTarget, Applier apply, ResManager.LoadDelegate? callback = null)
    {
        Target = target;
        _hasTarget = hasTarget;
        _apply = apply;
        Callback = callback;
    }

    /// <summary>
    /// Applies the loaded asset: false, before binding anything, when the target counts as gone (a missing
    /// component it needs); otherwise binds the reference with <see cref="Bind"/> and gives the member's value
    /// (none when the asset is of another kind or lacks what the member takes from it).
    /// </summary>
    public delegate bool Applier(FacadeRequest request, AbstractLoader loader, out EngineObject? value);

    public EngineObject? Target { get; }

    public ResManager.LoadDelegate? Callback { get; }

    /// <summary>A sprite name, for the members that take one.</summary>
    public string? Name { get; init; }

    public int Option { get; init; }

    /// <summary>The loading indicator was put on the target widget and comes off when the asset is applied.</summary>
    public bool ShowLoading { get; init; }

    /// <summary>The path, when the member leaves breadcrumbs for the freeze watchdog.</summary>
    public string? CrumbPath { get; init; }

    /// <summary>The member's value once the load ended; none until then and after a failure.</summary>
    public EngineObject? Result { get; private set; }

    public bool Ended { get; private set; }

    /// <summary>Whether the reference was bound to a holder (or handed on), so it is no longer the request's to give back.</summary>
    public bool Bound { get; set; }

    /// <summary>Binds the load's reference to <paramref name="holder"/> (a scene object or a component's object).</summary>
    public void Bind(EngineObject? holder, AbstractLoader loader)
    {
        switch (holder)
        {
            case Vorn.Engine.Scene.GameObject go:
                ReleaseOnDestroy.Register<CacheNoClear>(go, loader);
                break;
            case Vorn.Engine.Scene.Component component:
                ReleaseOnDestroy.Register<CacheNoClear>(component, loader);
                break;
        }

        Bound = true;
    }

    public void Crumb(int step)
    {
        if (CrumbPath is not null)
        {
            ResourceContext.Current.Breadcrumb?.Invoke(ThreadDetectRecordFuncType.RescacheAddGameObject, step, CrumbPath);
        }
    }

    /// <summary>The apply step, with the request's cached loader (none when the load failed).</summary>
    public void OnLoaded(bool success, EngineObject? obj, AbstractLoader? loader)
    {
        Ended = true;
        Crumb(2);
        if (loader is null)
        {
            Report(false, null, null);
            return;
        }

        EngineObject? value = null;
        bool applied;
        try
        {
            applied = (!_hasTarget || EngineObject.IsAlive(Target)) && _apply(this, loader, out value);
        }
        catch (Exception e)
        {
            ResourceContext.Current.Log.Error("ResCache", "applying " + loader.Url + " failed: " + e);
            if (!Bound)
            {
                loader.Release();
            }

            Report(false, null, loader);
            return;
        }

        if (!applied)
        {
            Crumb(6);
            loader.Release();
            Report(false, null, loader);
            return;
        }

        if (ShowLoading)
        {
            ResCache.RemoveLoadingSprite(Target as Vorn.Engine.Scene.Component);
        }

        Result = value;
        Report(value is not null, value, loader);
    }

    private void Report(bool success, EngineObject? value, AbstractLoader? loader)
    {
        if (Callback is { } callback && CallbackLiveness.IsLive(callback))
        {
            callback(success, value, loader);
        }
    }
}
