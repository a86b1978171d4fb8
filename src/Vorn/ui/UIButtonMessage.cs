using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// Sends the message <see cref="functionName"/>, with its own object as the argument, to <see cref="target"/>
/// (its own object when none) when <see cref="trigger"/> happens; with <see cref="includeChildren"/> every
/// object below the target hears it too.
/// </summary>
/// <remarks>Thread: main only. Receivers are the components that registered the message by name.</remarks>
public class UIButtonMessage : Behaviour, IUIEventHandler, ITemplateFields
{
    public enum Trigger
    {
        OnClick,
        OnMouseOver,
        OnMouseOut,
        OnPress,
        OnRelease,
        OnDoubleClick,
    }

    public GameObject? target;
    public string? functionName;
    public Trigger trigger = Trigger.OnClick;
    public bool includeChildren;

    /// <summary>Takes "target" (an object of the same template), "functionName", "trigger" and "includeChildren".</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        if (f.Has("target", out SerializedValue t))
        {
            target = references.ResolveGameObject(t);
        }

        if (f.Has("functionName", out SerializedValue name))
        {
            functionName = name.AsString();
        }

        trigger = f.EnumField("trigger", trigger);
        includeChildren = f.BoolField("includeChildren", includeChildren);
    }

    public void OnHover(bool isOver)
    {
        if ((isOver && trigger == Trigger.OnMouseOver) || (!isOver && trigger == Trigger.OnMouseOut))
        {
            Send();
        }
    }

    public void OnPress(bool isPressed)
    {
        if ((isPressed && trigger == Trigger.OnPress) || (!isPressed && trigger == Trigger.OnRelease))
        {
            Send();
        }
    }

    public void OnSelect(bool selected)
    {
        if (selected && UICamera.currentScheme == UICamera.ControlScheme.Controller)
        {
            OnHover(true);
        }
    }

    public void OnClick()
    {
        if (trigger == Trigger.OnClick)
        {
            Send();
        }
    }

    public void OnDoubleClick()
    {
        if (trigger == Trigger.OnDoubleClick)
        {
            Send();
        }
    }

    private void Send()
    {
        if (!Enabled || string.IsNullOrEmpty(functionName))
        {
            return;
        }

        GameObject to = EngineObject.IsAlive(target) ? target : GameObject;
        if (includeChildren)
        {
            SendToTree(to.Transform, functionName);
        }
        else
        {
            to.SendMessage(functionName, GameObject, SendMessageOptions.DontRequireReceiver);
        }
    }

    private void SendToTree(Transform t, string message)
    {
        t.GameObject.SendMessage(message, GameObject, SendMessageOptions.DontRequireReceiver);
        for (int i = 0; i < t.ChildCount && !t.IsDestroyed; i++)
        {
            SendToTree(t.GetChild(i), message);
        }
    }
}
