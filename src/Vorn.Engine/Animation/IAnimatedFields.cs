namespace Vorn.Engine.Animation;

/// <summary>A component whose float fields clips may key, by field name (a clip binding names its type and field).</summary>
/// <remarks>Thread: main only.</remarks>
public interface IAnimatedFields
{
    /// <summary>Sets the field; false when the component has no keyable field of that name.</summary>
    bool SetAnimatedFloat(string field, float value);
}
