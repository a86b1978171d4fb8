using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>Keeps a sprite renderer off until the panel above it has joined the kit, so it never draws outside its panel's order.</summary>
/// <remarks>Thread: main only; checked after all updates, once the renderer is on it stays on.</remarks>
public class SPRenderModify : Behaviour
{
    public SpriteRenderer? sp;

    private bool _shown;

    protected override void Start()
    {
        sp = GetComponent<SpriteRenderer>();
        if (sp is not null)
        {
            sp.Enabled = false;
        }
    }

    protected override void LateUpdate()
    {
        if (_shown || sp is not { IsDestroyed: false } renderer || renderer.Enabled)
        {
            return;
        }

        if (UIPanel.Find(Transform) is { } panel && Registered(panel))
        {
            renderer.Enabled = true;
            _shown = true;
        }
    }

    private static bool Registered(UIPanel panel)
    {
        IReadOnlyList<UIPanel> panels = UIPanel.list;
        for (int i = 0; i < panels.Count; i++)
        {
            if (ReferenceEquals(panels[i], panel))
            {
                return true;
            }
        }

        return false;
    }
}
