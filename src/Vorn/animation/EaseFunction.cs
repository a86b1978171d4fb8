namespace Vorn.Animation;

/// <summary>An ease: progress at <paramref name="time"/> of <paramref name="duration"/>, shaped.</summary>
public delegate float EaseFunction(float time, float duration, float overshootOrAmplitude, float period);
