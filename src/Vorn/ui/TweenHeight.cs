namespace Vorn.UI;

/// <summary>Changes the height of the widget on its object.</summary>
/// <remarks>Thread: main only.</remarks>
public class TweenHeight : TweenWidgetSize
{
    /// <summary>Sizes <paramref name="widget"/> to <paramref name="height"/> over <paramref name="duration"/> seconds from its height now.</summary>
    public static TweenHeight Begin(UIWidget widget, float duration, int height) => Begin<TweenHeight>(widget, duration, height);

    private protected override int Read(UIWidget widget) => widget.height;

    private protected override void Write(UIWidget widget, int size) => widget.height = size;
}
