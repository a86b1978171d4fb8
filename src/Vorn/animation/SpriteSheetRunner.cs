using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Animation;

/// <summary>
/// Steps the playing sprite-sheet animators of one engine after every frame update, from flat lists of their
/// timers, frame indices and rates: a frame that keeps an animator's index only advances its timer there.
/// A frame change of an animator that said it is plain (a sprite renderer, frames looked up, no frame events)
/// is shown from here as well; any other change, and the end of a sheet that plays once, reach the animator. Animators join while they play on an enabled component with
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
    private SpriteRenderer?[] _renderers = new SpriteRenderer?[64];
    private SheetFrames?[] _sheets = new SheetFrames?[64];
    private bool[] _loops = new bool[64];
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
            Array.Resize(ref _renderers, size);
            Array.Resize(ref _sheets, size);
            Array.Resize(ref _loops, size);
        }

        int slot = _count++;
        _timers[slot] = timer;
        _indexes[slot] = index;
        _rates[slot] = rate;
        _owners[slot] = animator;
        Plain(slot, null, null, false);
        return slot;
    }

    public void Leave(int slot)
    {
        _owners[slot] = null;
        Plain(slot, null, null, false);
        _holes = true;
    }

    /// <summary>Lets the runner show the slot's frame changes itself on <paramref name="renderer"/> from <paramref name="frames"/>; none takes that back.</summary>
    public void Plain(int slot, SpriteRenderer? renderer, SheetFrames? frames, bool loop)
    {
        _renderers[slot] = frames is null ? null : renderer;
        _sheets[slot] = renderer is null ? null : frames;
        _loops[slot] = loop;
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
            else if (!ShowPlain(k, (int)(t * rates[k]), t, dt))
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

    /// <summary>
    /// A plain animator's frame change, as its own step makes it: the frame's sprite, and its material where it
    /// differs; false, with nothing changed, when the change needs the animator.
    /// </summary>
    private bool ShowPlain(int slot, int index, float t, float dt)
    {
        if (_sheets[slot] is not { } sheet || !float.IsFinite(t))
        {
            return false;
        }

        Sprite?[] sprites = sheet.Sprites;
        if ((uint)index >= (uint)sprites.Length)
        {
            if (!_loops[slot] || index <= 0)
            {
                return false;
            }

            t -= (float)index / _rates[slot];
            index = 0;
        }

        if (sprites[index] is not { } sprite)
        {
            return false;
        }

        SpriteRenderer renderer = _renderers[slot]!;
        renderer.Sprite = sprite;
        Material? material = sheet.Materials[index];
        if (!ReferenceEquals(renderer.GetSharedMaterial(0), material))
        {
            renderer.SharedMaterial = material;
        }

        _indexes[slot] = index;
        _timers[slot] = t + dt;
        return true;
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
                _renderers[live] = _renderers[k];
                _sheets[live] = _sheets[k];
                _loops[live] = _loops[k];
                owner.MoveSlot(live);
            }

            live++;
        }

        Array.Clear(_owners, live, _count - live);
        Array.Clear(_renderers, live, _count - live);
        Array.Clear(_sheets, live, _count - live);
        _count = live;
        _holes = false;
    }
}
