using Vorn.Engine;
using Vorn.Engine.Scene;
using Vorn.Engine.Timing;

namespace Vorn.Animation;

/// <summary>
/// Ticks the playing animators of every enabled commander of one engine, once per frame in the update
/// step, from one flat list of animators (each commander's in its list order, side by side): a frame over
/// thousands of tweens costs one behaviour call, not one per commander. Commanders join when they are
/// enabled on an active object and leave when disabled.
/// </summary>
/// <remarks>
/// A commander that joins during the walk is ticked from the next frame; one that leaves is skipped at
/// once. A tick that throws is logged with its commander and animator, and the walk goes on with the next
/// animator. Thread: main only.
/// </remarks>
internal sealed class TweenRunner : Behaviour
{
    public const string ObjectName = "VornAnimationRunner";

    private VornAnimator?[] _items = new VornAnimator?[64];
    private VornAnimatorTotalCommander?[] _owners = new VornAnimatorTotalCommander?[64];
    private int _count;
    private bool _holes;
    private int _walk;

    public int Count => _count;

    public void Join(VornAnimatorTotalCommander commander)
    {
        VornAnimator[] list = commander.VornAnimatorList;
        if (_count + list.Length > _items.Length)
        {
            int size = Math.Max(_items.Length * 2, _count + list.Length);
            Array.Resize(ref _items, size);
            Array.Resize(ref _owners, size);
        }

        commander.RunnerSlot = _count;
        for (int i = 0; i < list.Length; i++)
        {
            _owners[_count] = commander;
            _items[_count++] = list[i];
        }
    }

    public void Leave(VornAnimatorTotalCommander commander)
    {
        int slot = commander.RunnerSlot;
        commander.RunnerSlot = -1;
        if ((uint)slot >= (uint)_count || !ReferenceEquals(_owners[slot], commander))
        {
            return;
        }

        for (int i = slot; i < _count && ReferenceEquals(_owners[i], commander); i++)
        {
            _items[i] = null;
            _owners[i] = null;
        }

        _holes = true;
    }

    protected override void Update()
    {
        EngineTime time = Engine.Time;
        float dt = time.DeltaTime;
        float scale = time.TimeScale;
        int count = _count;
        _walk = 0;
        while (_walk < count)
        {
            Walk(count, dt, scale);
        }

        if (_holes)
        {
            Compact();
        }
    }

    private void Walk(int count, float dt, float scale)
    {
        try
        {
            VornAnimator?[] items = _items;
            for (; _walk < count; _walk++)
            {
                // destroyed animators are stopped (see VornAnimator.OnDestroy)
                VornAnimator? a = items[_walk];
                if (a is not null && a.state != VornAnimator.EState.STOP)
                {
                    a.UpdateSelf(dt, scale);
                }
            }
        }
        catch (Exception e)
        {
            Engine.LogSink(LogKind.Exception, $"{_owners[_walk]?.Name}: tick of {_items[_walk]?.GetType().Name} failed: {e}");
            _walk++;
        }
    }

    private void Compact()
    {
        int kept = 0;
        VornAnimatorTotalCommander? previous = null;
        for (int i = 0; i < _count; i++)
        {
            VornAnimatorTotalCommander? owner = _owners[i];
            if (owner is null)
            {
                continue;
            }

            if (!ReferenceEquals(previous, owner))
            {
                owner.RunnerSlot = kept;
                previous = owner;
            }

            _owners[kept] = owner;
            _items[kept++] = _items[i];
        }

        Array.Clear(_items, kept, _count - kept);
        Array.Clear(_owners, kept, _count - kept);
        _count = kept;
        _holes = false;
    }
}
