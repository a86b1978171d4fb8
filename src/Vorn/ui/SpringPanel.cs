using System.Numerics;
using Vorn.Core;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// Glides a panel to <see cref="target"/> (its local position): each frame it closes the share
/// 1 − e^(−strength·dt) of the distance, moving the clip area back by as much so the window stays put, and
/// stops within a tenth of a unit. A scroll view on the panel updates its scroll bars as it goes.
/// </summary>
/// <remarks>Thread: main only, in the update step, on real time. Its finish handler is dropped when destroyed.</remarks>
public class SpringPanel : Behaviour
{
    private const string LogTag = "SpringPanel";

    /// <summary>Told when the panel arrived.</summary>
    public delegate void OnFinished();

    public Vector3 target;
    public float strength = 10f;
    public OnFinished? onFinished;

    private UIPanel? _panel;
    private UIScrollView? _scrollView;

    /// <summary>Starts (or redirects) the glide of <paramref name="go"/>'s panel to <paramref name="pos"/>.</summary>
    public static SpringPanel Begin(GameObject go, Vector3 pos, float strength)
    {
        ArgumentNullException.ThrowIfNull(go);
        SpringPanel sp = go.GetComponent<SpringPanel>() ?? go.AddComponent<SpringPanel>();
        sp.target = pos;
        sp.strength = strength;
        sp.onFinished = null;
        sp.Enabled = true;
        return sp;
    }

    /// <summary>The share of the way a spring of <paramref name="strength"/> closes in <paramref name="deltaTime"/> seconds.</summary>
    public static float SpringFactor(float strength, float deltaTime)
    {
        if (!float.IsFinite(strength) || !float.IsFinite(deltaTime) || strength <= 0f || deltaTime <= 0f)
        {
            return 0f;
        }

        return 1f - MathF.Exp(-strength * MathF.Min(deltaTime, 1f));
    }

    protected override void Start()
    {
        _panel = GetComponent<UIPanel>();
        _scrollView = GetComponent<UIScrollView>();
    }

    protected override void Update() => AdvanceTowardsPosition();

    protected override void OnDestroy() => onFinished = null;

    /// <summary>One step of the glide.</summary>
    protected virtual void AdvanceTowardsPosition()
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
        {
            Enabled = false;
            return;
        }

        Vector3 before = Transform.LocalPosition;
        Vector3 after = Vector3.Lerp(before, target, SpringFactor(strength, Engine.Time.UnscaledDeltaTime));
        bool arrived = false;
        if ((after - target).LengthSquared() < 0.01f)
        {
            after = target;
            Enabled = false;
            arrived = true;
        }

        Transform.LocalPosition = after;
        Vector3 offset = after - before;
        if (_panel is { IsDestroyed: false } panel)
        {
            Vector2 co = panel.clipOffset;
            panel.clipOffset = new Vector2(co.X - offset.X, co.Y - offset.Y);
        }

        if (_scrollView is { IsDestroyed: false } scrollView)
        {
            scrollView.UpdateScrollbars(false);
        }

        if (arrived && onFinished is { } finished)
        {
            try
            {
                finished();
            }
            catch (Exception e)
            {
                VORNLog.Error(LogTag, "finish handler of {0} failed: {1}", Name, e);
            }
        }
    }
}
