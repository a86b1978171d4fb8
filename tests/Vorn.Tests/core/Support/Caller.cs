using Vorn.Engine.Scene;

namespace Vorn.Tests.Core.Support;

/// <summary>A behaviour that runs a test's actions in its update and late update.</summary>
internal sealed class Caller : Behaviour
{
    public Action? OnUpdate { get; set; }

    public Action? OnLateUpdate { get; set; }

    protected override void Update() => OnUpdate?.Invoke();

    protected override void LateUpdate() => OnLateUpdate?.Invoke();
}
