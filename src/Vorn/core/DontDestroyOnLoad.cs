using Vorn.Engine;
using Vorn.Engine.Scene;

namespace Vorn.Core;

/// <summary>A component base whose scene object survives scene loads.</summary>
/// <remarks>Thread: main only.</remarks>
public abstract class DontDestroyOnLoad : Behaviour
{
    protected sealed override void Awake()
    {
        EngineObject.DontDestroyOnLoad(GameObject);
        OnAwake();
    }

    /// <summary>Runs once, when the component is created, after its object was kept.</summary>
    protected virtual void OnAwake()
    {
    }
}
