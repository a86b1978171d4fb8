namespace Vorn.Engine.Timeline;

/// <summary>
/// A scene object an asset names: by <see cref="ExposedName"/> in the table of the director that plays
/// it, or, without a name or when the table has none for it, <see cref="DefaultValue"/>.
/// </summary>
public readonly struct ExposedReference<T>
    where T : EngineObject
{
    public ExposedReference(string? exposedName, T? defaultValue)
    {
        ExposedName = exposedName ?? string.Empty;
        DefaultValue = defaultValue;
    }

    public string ExposedName { get; }

    public T? DefaultValue { get; }

    /// <summary>The object the reference stands for now; none when it is missing or destroyed.</summary>
    public T? Resolve(IExposedPropertyTable? table)
    {
        if (ExposedName.Length > 0 && table is not null)
        {
            EngineObject? value = table.GetReferenceValue(ExposedName, out bool found);
            if (found)
            {
                return value is T { IsDestroyed: false } t ? t : null;
            }
        }

        return DefaultValue is { IsDestroyed: false } d ? d : null;
    }
}
