using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>The common base of the kit's controls that act on widgets (buttons, toggles, sliders).</summary>
/// <remarks>Thread: main only.</remarks>
public abstract class UIWidgetContainer : Behaviour
{
}
