namespace Vorn.Packages.Tweening;

/// <summary>A tween's callback without arguments (completion, kill).</summary>
public delegate void TweenCallback();

/// <summary>A tween's callback with a value (the number of loops done).</summary>
public delegate void TweenCallback<in T>(T value);
