using Vorn.Engine;
using Vorn.Engine.Scene;

namespace Vorn.Animation;

/// <summary>
/// Steps the playing sprite-sheet animators of one engine after every frame update, from flat lists of their
/// timers, frame indices and rates: a frame that keeps an animator's index only advances its timer there,
/// and only a frame change reaches the animator. Animators join while they play on an enabled component with
/// an animation and something to show it on, and leave otherwise.
/// </summary>
/// <remarks>
/// An animator that joins during the walk is stepped from the next frame; one that leaves is skipped at once.
/// A step that throws is logged with its animator and the walk goes on. Thread: main only.
/// </remarks>
internal sealed class SpriteSheetRunner : Behaviour
{
    public const string ObjectName = "SpriteSheetRunner";

    private float[] _timers = new float[64];
    private int[] _indexes = new int[64];
    private int[] _rates = new int[64];
    private Sprite2DAnimator?[] _owners = new Sprite2DAnimator?[64];
    private int _count;
    private bool _holes;

    public int Count => _count;

    /// <summary>Takes the animator's timer, index and rate into a slot of its own; answers the slot.</summary>
    public int Join(Sprite2DAnimator animator, float timer, int index, int rate)
    {
        if (_count == _owners.Length)
        {
            int size = _count * 2;
            Array.Resize(ref _timers, size);
            Array.Resize(ref _indexes, size);
            Array.Resize(ref _rates, size);
            Array.Resize(ref _owners, size);
        }

        int slot = _count++;
        _timers[slot] = timer;
        _indexes[slot] = index;
        _rates[slot] = rate;
        _owners[slot] = animator;
        return slot;
    }

    public void Leave(int slot)
    {
        _owners[slot] = null;
        _holes = true;
    }

    public ref float Timer(int slot) => ref _timers[slot];

    public ref int Index(int slot) => ref _indexes[slot];

    public ref int Rate(int slot) => ref _rates[slot];

    protected override void LateUpdate()
    {
        float dt = Engine.Time.DeltaTime;
        int count = _count;
        float[] timers = _timers;
        int[] indexes = _indexes;
        int[] rates = _rates;
        for (int k = 0; k < count; k++)
        {
            float t = timers[k];
            if ((int)(t * rates[k]) == indexes[k] && float.IsFinite(t))
            {
                timers[k] = t + dt;
            }
            else
            {
                // the animator may make others join, which can grow the lists
                Change(k, (int)(t * rates[k]), dt);
                (timers, indexes, rates) = (_timers, _indexes, _rates);
            }
        }

        if (_holes)
        {
            Compact();
        }
    }

    /// <summary>A frame change, handed to its animator (which may leave, or grow the lists, meanwhile).</summary>
    private void Change(int slot, int index, float dt)
    {
        Sprite2DAnimator? owner = _owners[slot];
        if (owner is null)
        {
            return;
        }

        try
        {
            owner.StepTo(index, dt);
        }
        catch (Exception e)
        {
            Engine.LogSink(LogKind.Exception, $"{owner.Name}: sprite-sheet step failed: {e}");
        }
    }

    private void Compact()
    {
        int live = 0;
        for (int k = 0; k < _count; k++)
        {
            if (_owners[k] is not { } owner)
            {
                continue;
            }

            if (live != k)
            {
                _timers[live] = _timers[k];
                _indexes[live] = _indexes[k];
                _rates[live] = _rates[k];
                _owners[live] = owner;
                owner.MoveSlot(live);
            }

            live++;
        }

        Array.Clear(_owners, live, _count - live);
        _count = live;
        _holes = false;
    }
}
