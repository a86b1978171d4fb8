using System.Collections;

namespace Vorn.Resources;

public abstract partial class AbstractLoader
{
    /// <summary>Runs a load routine on the resource module's object; its first step runs now.</summary>
    /// <remarks>Without a module the load cannot advance: it fails at once.</remarks>
    private protected void StartRoutine(IEnumerator routine)
    {
        if (Context.Module is { } module && module.IsActiveAndEnabled)
        {
            module.StartCoroutine(routine);
            return;
        }

        Context.Log.Error(GetType().Name, "no resource module to load on: " + Url);
        OnFinish(null);
    }

    /// <summary>A breadcrumb for the freeze watchdog: which step of which load ran last.</summary>
    private protected void Crumb(Vorn.Core.ThreadDetectRecordFuncType kind, int step, string text) =>
        Context.Breadcrumb?.Invoke(kind, step, text);

    /// <summary>The bundle a finished bundle loader holds, or none.</summary>
    private protected static Vorn.Engine.Assets.AssetBundle? BundleOf(AbstractLoader? loader) =>
        loader is { IsSuccess: true } ? loader.ResultObject as Vorn.Engine.Assets.AssetBundle : null;
}
