using Vorn.Engine;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// The base of the system windows: the component on the root of a window's template. Its buttons reach it
/// through the messages "OnClick" (with the clicked button's object, whose name tells which one) and
/// "OnClickClose" (the close button), which the template routes to the root, for example with a
/// <see cref="UIButtonMessage"/> whose target is the root.
/// </summary>
/// <remarks>Thread: main only. <see cref="UIManager"/> makes, names and destroys windows.</remarks>
public class UIBase : Behaviour
{
    public const string ClickMessage = "OnClick";
    public const string CloseClickMessage = "OnClickClose";

    public UIBase()
    {
        RegisterMessage(ClickMessage, Clicked);
        RegisterMessage(CloseClickMessage, OnClickClose);
    }

    /// <summary>The name the manager registered the window under.</summary>
    public string UIName { get; set; } = string.Empty;

    /// <summary>A button the window handles was clicked.</summary>
    public virtual void OnClick(GameObject button)
    {
    }

    /// <summary>The window's close button was clicked.</summary>
    public virtual void OnClickClose()
    {
    }

    /// <summary>The manager closes the window on request with the escape flag set.</summary>
    public virtual void OnClose()
    {
    }

    /// <summary>Asks the manager to close this window, without the escape flag.</summary>
    public void Close() => UIManager.Close(UIName, false);

    /// <summary>Destroys the window's whole object at once; its destroy handlers have run when this returns.</summary>
    public void Dispose()
    {
        if (!IsDestroyed)
        {
            EngineObject.DestroyImmediate(GameObject);
        }
    }

    private void Clicked(object? argument)
    {
        if (argument is GameObject button && EngineObject.IsAlive(button) && !IsDestroyed)
        {
            OnClick(button);
        }
    }
}
