namespace Vorn.Animation;

/// <summary>One entry of a window animation list: the trigger it drives and how.</summary>
public sealed class VornAnim_Item
{
    public bool isDisable;

    public bool callbackIgnore;

    public VornAnimationCommonTrigger? vornCommonTrigger;

    public bool isListAnimation;

    public VornAnimationOrderlyExecute? orderlyExecute;

    public float listDelay;
}
