namespace Vorn.UI;

/// <summary>Changes the width of the widget on its object.</summary>
/// <remarks>Thread: main only.</remarks>
public class TweenWidth : TweenWidgetSize
{
    /// <summary>Sizes <paramref name="widget"/> to <paramref name="width"/> over <paramref name="duration"/> seconds from its width now.</summary>
    public static TweenWidth Begin(UIWidget widget, float duration, int width) => Begin<TweenWidth>(widget, duration, width);

    private protected override int Read(UIWidget widget) => widget.width;

    private protected override void Write(UIWidget widget, int size) => widget.width = size;
}
