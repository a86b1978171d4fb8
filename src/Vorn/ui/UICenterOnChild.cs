using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// Put on a scroll view's content (beside a grid, or a recycled list): after each drag the view glides to
/// centre the child nearest the middle of the window. With <see cref="nextPageThreshold"/>, a drag longer than
/// it from a centred child pages to its neighbour instead: a drag to the right or up goes to the previous
/// child, one to the left or down to the next (the other way round when the content is mirrored); at an
/// end a recycled list wraps to its other end unless <see cref="borderLimit"/>.
/// </summary>
/// <remarks>Thread: main only. Its handlers are dropped when it is destroyed.</remarks>
public class UICenterOnChild : Behaviour, ITemplateFields
{
    /// <summary>Told of the child the view now centres.</summary>
    public delegate void OnCenterCallback(GameObject centeredObject);

    public float springStrength = 8f;

    /// <summary>How far (screen pixels) a drag goes before it pages; 0 never pages.</summary>
    public float nextPageThreshold;

    /// <summary>Paging stops at the ends of a recycled list instead of wrapping.</summary>
    public bool borderLimit;

    public SpringPanel.OnFinished? onFinished;
    public OnCenterCallback? onCenter;

    private UIScrollView? _scrollView;
    private GameObject? _centered;
    private UIScrollView.OnDragNotification? _onDragFinished;

    /// <summary>The child the view centred last.</summary>
    public GameObject? centeredObject => EngineObject.IsAlive(_centered) ? _centered : null;

    /// <summary>Takes "springStrength", "nextPageThreshold" and "borderLimit".</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        springStrength = f.FloatField("springStrength", springStrength);
        nextPageThreshold = f.FloatField("nextPageThreshold", nextPageThreshold);
        borderLimit = f.BoolField("borderLimit", borderLimit);
    }

    /// <summary>Glides to the child nearest the middle of the window, or to its neighbour when a long drag pages.</summary>
    public void Recenter()
    {
        if (!Bind() || _scrollView!.panel is not { } panel)
        {
            return;
        }

        Vector3[] corners = panel.worldCorners;
        Vector3 middle = (corners[2] + corners[0]) * 0.5f;
        List<Transform> children = Children();
        int closest = -1;
        float best = float.MaxValue;
        for (int i = 0; i < children.Count; i++)
        {
            float d = Vector3.DistanceSquared(children[i].Position, middle);
            if (d < best)
            {
                best = d;
                closest = i;
            }
        }

        if (closest < 0)
        {
            return;
        }

        int target = closest;
        if (nextPageThreshold > 0f && UICamera.currentTouch is { } touch && ReferenceEquals(centeredObject, children[closest].GameObject))
        {
            target = Page(touch, children, closest);
        }

        CenterOn(children[target], middle);
    }

    /// <summary>Glides so that <paramref name="target"/> is in the middle of the window.</summary>
    public void CenterOn(Transform? target)
    {
        if (target is not null && Bind() && _scrollView!.panel is { } panel)
        {
            Vector3[] corners = panel.worldCorners;
            CenterOn(target, (corners[2] + corners[0]) * 0.5f);
        }
    }

    protected override void OnEnable()
    {
        Bind();
    }

    protected override void Start() => Recenter();

    protected override void OnDisable()
    {
        if (_scrollView is { } sv && _onDragFinished is not null)
        {
            sv.onDragFinished -= _onDragFinished;
        }

        _scrollView = null;
    }

    protected override void OnDestroy()
    {
        onCenter = null;
        onFinished = null;
    }

    private int Page(UICamera.MouseOrTouch touch, List<Transform> children, int closest)
    {
        Vector3 drag = Vector3.Transform(new Vector3(touch.totalDelta, 0f), Transform.Rotation);
        float delta = _scrollView!.movement switch
        {
            UIScrollView.Movement.Horizontal => drag.X,
            UIScrollView.Movement.Vertical => -drag.Y,
            _ => new Vector2(drag.X, drag.Y).Length(),
        };
        if (MathF.Abs(delta) <= nextPageThreshold)
        {
            return closest;
        }

        bool previous = delta > 0f;
        if (Transform.LossyScale.X < 0f)
        {
            previous = !previous;
        }

        int next = previous ? closest - 1 : closest + 1;
        if (next >= 0 && next < children.Count)
        {
            return next;
        }

        if (!borderLimit && GetComponent<UIWrapContent>() is not null)
        {
            return previous ? children.Count - 1 : 0;
        }

        return closest;
    }

    private void CenterOn(Transform target, Vector3 middle)
    {
        UIScrollView sv = _scrollView!;
        if (sv.panel is not { } panel)
        {
            return;
        }

        Transform pt = panel.Transform;
        Vector3 offset = pt.InverseTransformPoint(target.Position) - pt.InverseTransformPoint(middle);
        if (!sv.canMoveHorizontally)
        {
            offset.X = 0f;
        }

        if (!sv.canMoveVertically)
        {
            offset.Y = 0f;
        }

        offset.Z = 0f;
        sv.currentMomentum = Vector3.Zero;
        SpringPanel.Begin(panel.GameObject, pt.LocalPosition - offset, springStrength).onFinished = onFinished;
        _centered = target.GameObject;
        onCenter?.Invoke(target.GameObject);
    }

    private bool Bind()
    {
        if (EngineObject.IsAlive(_scrollView))
        {
            return true;
        }

        _scrollView = UITools.FindInParents<UIScrollView>(GameObject);
        if (_scrollView is null)
        {
            return false;
        }

        _onDragFinished ??= OnDragFinished;
        _scrollView.onDragFinished += _onDragFinished;
        return true;
    }

    private void OnDragFinished()
    {
        if (Enabled)
        {
            Recenter();
        }
    }

    private List<Transform> Children()
    {
        if (GetComponent<UIGrid>() is { } grid)
        {
            return grid.GetChildList();
        }

        var list = new List<Transform>();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform t = Transform.GetChild(i);
            if (t.GameObject.ActiveInHierarchy)
            {
                list.Add(t);
            }
        }

        return list;
    }
}
