namespace Vorn.Engine.Timeline;

/// <summary>Scene objects by the names that assets use for them (assets cannot point into a scene themselves).</summary>
public interface IExposedPropertyTable
{
    /// <summary>The object set for <paramref name="name"/>; <paramref name="found"/> tells whether one was set.</summary>
    EngineObject? GetReferenceValue(string name, out bool found);

    void SetReferenceValue(string name, EngineObject? value);

    void ClearReferenceValue(string name);
}
