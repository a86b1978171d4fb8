using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>The widget kit's UI root: the top of a tree of widgets drawn by one UI camera.</summary>
/// <remarks>Thread: main only.</remarks>
public class UIRoot : Behaviour
{
    /// <summary>When set, the root keeps its scale when the screen is resized.</summary>
    public bool ignoreScaleResize = true;
}
