namespace Vorn.Animation;

/// <summary>The entries played for one key.</summary>
public sealed class VornAnim_Common_Items
{
    public List<VornAnim_Item> vornAnimItems = [];

    public string? key;
}
