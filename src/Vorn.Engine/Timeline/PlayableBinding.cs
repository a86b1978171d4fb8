namespace Vorn.Engine.Timeline;

/// <summary>One output of a playable asset: the name scripts bind it by, and the object it is bound under (a track).</summary>
public readonly record struct PlayableBinding(string StreamName, EngineObject? SourceObject);
