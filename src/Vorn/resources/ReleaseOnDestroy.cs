using Vorn.Engine;
using Vorn.Engine.Scene;
using Vorn.UI;

namespace Vorn.Resources;

/// <summary>
/// Ties loader references to the life of a scene object (the holder): each reference is given back once when
/// the holder is destroyed. A holder whose object carries a widget of the kit gets no component: its
/// references wait in the run's widget map until the widget's destroy step gives them back. Any other holder
/// gets one <see cref="CacheNoClear"/>, reused by every later binding. A holder holds at most one reference
/// per loader, so applying the same asset again does not raise the loader's count.
/// </summary>
/// <remarks>
/// Thread: main only. The widget map lives in the current <see cref="ResourceContext"/>. The component gives
/// its references back when it is destroyed, also when its object never became active.
/// </remarks>
public class ReleaseOnDestroy : Behaviour
{
    /// <summary>The references this component holds, by loader id.</summary>
    private protected Dictionary<uint, AbstractLoader> Loaders { get; } = new();

    /// <summary>How many references the component holds.</summary>
    public int Count => Loaders.Count;

    /// <summary>Binds the reference to the scene object of <paramref name="component"/>.</summary>
    public static void Register<T>(Component? component, AbstractLoader? loader)
        where T : ReleaseOnDestroy, new()
    {
        if (EngineObject.IsAlive(component))
        {
            Register<T>(component.GameObject, loader);
        }
    }

    /// <summary>Binds the reference to the scene object of <paramref name="transform"/>.</summary>
    public static void Register<T>(Transform? transform, AbstractLoader? loader)
        where T : ReleaseOnDestroy, new()
    {
        if (EngineObject.IsAlive(transform))
        {
            Register<T>(transform.GameObject, loader);
        }
    }

    /// <summary>Binds the reference to <paramref name="sceneObject"/>: to its widget when it has one, else to its <typeparamref name="T"/>.</summary>
    public static void Register<T>(GameObject? sceneObject, AbstractLoader? loader)
        where T : ReleaseOnDestroy, new()
    {
        if (!EngineObject.IsAlive(sceneObject) || TryRegisterUIWidget(sceneObject, loader))
        {
            return;
        }

        T holder = sceneObject.GetComponent<T>() ?? sceneObject.AddComponent<T>();
        holder.Register(loader);
    }

    /// <summary>Binds to the object's own widget (children are not searched); true when it has one.</summary>
    public static bool TryRegisterUIWidget(GameObject? sceneObject, AbstractLoader? loader)
    {
        if (sceneObject?.GetComponent<UIWidget>() is not { } widget)
        {
            return false;
        }

        RegisterUIWidget(widget, loader);
        return true;
    }

    /// <summary>Adds the reference to the widget's entry; one it holds already goes back at once.</summary>
    public static void RegisterUIWidget(UIWidget? widget, AbstractLoader? loader)
    {
        if (loader is null || !EngineObject.IsAlive(widget))
        {
            return;
        }

        Dictionary<Component, Dictionary<uint, AbstractLoader>> widgets = ResourceContext.Current.WidgetLoaders;
        if (!widgets.TryGetValue(widget, out Dictionary<uint, AbstractLoader>? held))
        {
            widgets[widget] = new Dictionary<uint, AbstractLoader> { [loader.UID] = loader };
        }
        else if (held.TryGetValue(loader.UID, out AbstractLoader? known))
        {
            known.Release();
        }
        else
        {
            held[loader.UID] = loader;
        }
    }

    /// <summary>The kit's widget destroy step: gives back every reference held for the widget and forgets it.</summary>
    public static void OnDestroyUIWidget(UIWidget? widget)
    {
        // with no context entered nothing can have been bound (widgets of the kit's own tests, an engine torn down late)
        if (widget is null || ResourceContext.CurrentOrNone is not { } context
            || !context.WidgetLoaders.Remove(widget, out Dictionary<uint, AbstractLoader>? held))
        {
            return;
        }

        foreach (AbstractLoader loader in held.Values)
        {
            loader.Release();
        }

        held.Clear();
    }

    /// <summary>How many references are held for the widget.</summary>
    public static int CountOf(UIWidget? widget) =>
        widget is not null && ResourceContext.Current.WidgetLoaders.TryGetValue(widget, out Dictionary<uint, AbstractLoader>? held) ? held.Count : 0;

    /// <summary>Forgets every widget entry without giving anything back: the soft restart disposes the loaders next.</summary>
    public static void ClearAll() => ResourceContext.Current.WidgetLoaders.Clear();

    /// <summary>
    /// The counterpart of <see cref="UnCache"/> for a holder that keeps its loader in a field of its own: that
    /// holder keeps the reference its load took, so nothing more is taken.
    /// </summary>
    public static void Cache(AbstractLoader? loader)
    {
    }

    /// <summary>Gives back one reference.</summary>
    public static void UnCache(AbstractLoader? loader) => loader?.Release();

    /// <summary>Takes one more reference to hold; this base holds nothing.</summary>
    public virtual void Register(AbstractLoader? loader)
    {
    }

    /// <summary>Gives back what the component holds; this base holds nothing.</summary>
    public virtual void Clear()
    {
    }

    protected override void OnTeardown() => Clear();
}
