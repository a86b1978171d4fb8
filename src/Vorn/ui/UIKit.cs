using Vorn.Core;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// The widget kit's state of one run: the registered panels and roots, the draw calls the panels made, and
/// the frame of the last panel refresh. It lives in the run's kit context (<see cref="UIKitContext"/>), so runs side by side never share
/// panels, and the kit's class-wide lists (<see cref="UIPanel.list"/>, <see cref="UIRoot.list"/>) read it.
/// </summary>
/// <remarks>Thread: main only.</remarks>
public sealed partial class UIKit : IDrawSource
{
    internal readonly List<UIPanel> Panels = new();
    internal readonly List<UIRoot> Roots = new();
    internal readonly List<UIDrawCall> ActiveDrawCalls = new();
    internal readonly List<UIDrawCall> InactiveDrawCalls = new();
    internal bool PanelsSorted = true;
    internal int LastRefreshFrame = -1;

    /// <summary>The kit of the current run.</summary>
    /// <exception cref="InvalidOperationException">No kit context is entered.</exception>
    public static UIKit Current => UIKitContext.Current.Kit;

    /// <summary>The panels, in drawing order once the frame's refresh has run.</summary>
    public IReadOnlyList<UIPanel> AllPanels => Panels;

    /// <summary>Every draw call the panels use now.</summary>
    public IReadOnlyList<UIDrawCall> DrawCalls => ActiveDrawCalls;

    private readonly Dictionary<ObjectTemplate, UIAtlas> _templateAtlases = new();
    private readonly Dictionary<ObjectTemplate, MulSpriteAtlas> _templateMulAtlases = new();
    private TemplateInstantiator? _atlasInstantiator;
    private RenderWorld? _world;

    /// <summary>
    /// The atlas on the root of an atlas template, made from the template at its first use in the run and
    /// shared from then on (as the template's own component would be). The copy is kept across scene loads
    /// and inactive, so nothing finds it in the scene, and goes with the template; none, with an error logged,
    /// when the root carries no atlas.
    /// </summary>
    public UIAtlas? AtlasFromTemplate(ObjectTemplate template) => SharedFromTemplate(template, _templateAtlases, "UIAtlas", "atlas");

    /// <summary>The multi-atlas on the root of a template, made once per run and shared, as atlases are.</summary>
    public MulSpriteAtlas? MulSpriteAtlasFromTemplate(ObjectTemplate template) =>
        SharedFromTemplate(template, _templateMulAtlases, "MulSpriteAtlas", "multi-atlas");

    /// <summary>Hands the panels' draw calls to the cameras of <paramref name="world"/> and registers the kit's shaders there.</summary>
    internal void Attach(RenderWorld world)
    {
        if (ReferenceEquals(_world, world))
        {
            return;
        }

        _world?.RemoveDrawSource(this);
        _world = world;
        UIShaders.Register(world);
        world.AddDrawSource(this);
    }

    /// <summary>Adds the draw calls of the panels on the camera's layers, in panel order.</summary>
    public void Collect(Camera camera, DrawList list)
    {
        int mask = camera.CullingMask;
        for (int i = 0; i < Panels.Count; i++)
        {
            UIPanel panel = Panels[i];
            if ((mask & (1 << panel.GameObject.Layer)) == 0)
            {
                continue;
            }

            List<UIDrawCall> calls = panel.drawCalls;
            for (int k = 0; k < calls.Count; k++)
            {
                UIDrawCall dc = calls[k];
                if (dc.mesh is not { } mesh || dc.vertexCount == 0 || dc.dynamicMaterial is not { } material)
                {
                    continue;
                }

                dc.onRender?.Invoke(material);
                list.AddMesh(mesh, 0, material, dc.matrix, null, dc.renderQueue, dc.sortingOrder);
            }
        }
    }

    internal UIDrawCall RentDrawCall(UIPanel panel)
    {
        UIDrawCall dc;
        if (InactiveDrawCalls.Count > 0)
        {
            dc = InactiveDrawCalls[^1];
            InactiveDrawCalls.RemoveAt(InactiveDrawCalls.Count - 1);
        }
        else
        {
            dc = new UIDrawCall();
        }

        dc.manager = panel;
        ActiveDrawCalls.Add(dc);
        return dc;
    }

    internal void ReturnDrawCall(UIDrawCall dc)
    {
        if (ActiveDrawCalls.Remove(dc))
        {
            dc.Reset();
            InactiveDrawCalls.Add(dc);
        }
    }

    internal void SortPanels()
    {
        if (!PanelsSorted)
        {
            Panels.Sort(UIPanel.CompareFunc);
            PanelsSorted = true;
            for (int i = 0; i < Panels.Count; i++)
            {
                Panels[i].DrawOrder = i;
            }
        }
    }
}
