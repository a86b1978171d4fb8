namespace Vorn.Engine.Assets;

/// <summary>A call a clip makes at a time, with its parameters.</summary>
public sealed record AnimationEvent(float Time, string FunctionName, string StringParameter, float FloatParameter, int IntParameter);
