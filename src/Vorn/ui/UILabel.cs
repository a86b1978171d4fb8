using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>The widget kit's text label.</summary>
/// <remarks>Thread: main only.</remarks>
public class UILabel : Behaviour
{
    /// <summary>The shared material of labels drawn with a depth offset; made again by the next label that needs it.</summary>
    public static Material? fontZOffMat { get; set; }

    /// <summary>The label's Arabic shaping mode, a sum of mode numbers.</summary>
    public int arabicType;

    /// <summary>The text, with the kit's colour markup.</summary>
    public string text { get; set; } = "";
}
