using Vorn.Engine.Scene;

namespace Vorn.Animation;

/// <summary>An effect item of a trigger group: restarted by switching its object off and on.</summary>
public sealed class VornAnimTrigger_FxObject
{
    public GameObject? fxObject;

    public float delay;
}
