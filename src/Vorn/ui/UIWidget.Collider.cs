using Vorn.Engine.Physics;

namespace Vorn.UI;

public partial class UIWidget
{
    /// <summary>Whether a box collider on the widget's object follows the widget's size and pivot.</summary>
    public bool autoResizeBoxCollider;

    private void ResizeCollider()
    {
        if (autoResizeBoxCollider && GetComponent<BoxCollider>() is { } box)
        {
            UITools.UpdateWidgetCollider(box, false);
        }
    }
}
