using Vorn.Engine.Scene;

namespace Vorn.Core;

/// <summary>Free configuration values set on a scene object for the scripts.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class ObjectConfig : Behaviour
{
#pragma warning disable IDE1006 // field names are the scripts'
    public int configId;
    public int paramInt;
    public float paramFloat;
    public string paramStr = "";
    public bool paramBool;
#pragma warning restore IDE1006
}
