using Vorn.Core;

namespace Vorn.UI.Windows;

/// <summary>The first system window: it reports its login stage, hands start-up on at once, and closes itself on its first frame.</summary>
/// <remarks>Thread: main only.</remarks>
public sealed class UISplash : UIBase
{
    /// <summary>The frame count at which the window closes itself.</summary>
    public int waitCloseFrame = 1;

    /// <summary>Frames seen so far.</summary>
    public int waitCount;

    public void Init(Action? callback)
    {
        VORNUtils.LogGameLoginEvent("UISplash", 2, CoreContext.Current.App.Version, false);
        callback?.Invoke();
    }

    protected override void Update()
    {
        waitCount++;
        if (waitCount == waitCloseFrame)
        {
            Close();
        }
    }
}
