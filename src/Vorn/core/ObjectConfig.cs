using Vorn.Engine.Scene;

namespace Vorn.Core;

/// <summary>Free configuration values set on a scene object for the scripts.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class ObjectConfig : Behaviour
{
    public int configId;
    public int paramInt;
    public float paramFloat;
    public string paramStr = "";
    public bool paramBool;
}
