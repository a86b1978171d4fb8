namespace Vorn.Engine.Animation;

/// <summary>The base of objects that an engine component owns and hands out by reference, such as a clip's play state.</summary>
public abstract class TrackedReference
{
}
