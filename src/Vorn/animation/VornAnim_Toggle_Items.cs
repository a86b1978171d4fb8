namespace Vorn.Animation;

/// <summary>The entries played for one toggle index.</summary>
public sealed class VornAnim_Toggle_Items
{
    public List<VornAnim_Item> vornAnimItems = [];

    public int toggleIndex = 1;
}
