namespace Vorn.Resources;

/// <summary>What loaders and downloaders share: a progress from 0 to 1 and a free description.</summary>
/// <remarks>Thread: main only.</remarks>
public abstract class ResourceWork
{
    private string _desc = string.Empty;
    private float _progress;

    /// <summary>Raised by the <see cref="Desc"/> setter with the new text.</summary>
    public event Action<string>? SetDescEvent;

    public virtual float Progress
    {
        get => _progress;
        set => _progress = value;
    }

    public virtual string Desc
    {
        get => _desc;
        set
        {
            _desc = value;
            SetDescEvent?.Invoke(value);
        }
    }
}
