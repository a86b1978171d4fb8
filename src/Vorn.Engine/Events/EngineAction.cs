namespace Vorn.Engine.Events;

/// <summary>The engine's own event callback types, apart from the system's actions so that scripts can tell them apart.</summary>
public delegate void EngineAction();

public delegate void EngineAction<in T0>(T0 arg0);

public delegate void EngineAction<in T0, in T1>(T0 arg0, T1 arg1);
