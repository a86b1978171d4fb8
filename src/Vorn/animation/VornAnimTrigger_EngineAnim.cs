using Vorn.Engine.Animation;

namespace Vorn.Animation;

/// <summary>A legacy animation item of a trigger group: plays its default clip.</summary>
public sealed class VornAnimTrigger_EngineAnim
{
    public LegacyAnimation? animation;

    public float delay;
}
