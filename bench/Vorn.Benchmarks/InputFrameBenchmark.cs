using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorn.Engine.Device;

namespace Vorn.Benchmarks;

/// <summary>One frame of input with a dragging finger and a key held: the input step must not allocate.</summary>
[MemoryDiagnoser]
public class InputFrameBenchmark
{
    private readonly Input _input = new() { SimulateTouchWithMouse = true };
    private float _x;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _input.InjectKey(KeyCode.LeftShift, true);
        _input.InjectMouseButton(0, true);
        _input.BeginFrame();
    }

    [Benchmark]
    public int DragFrame()
    {
        _x = _x > 1000f ? 0f : _x + 1f;
        _input.InjectMousePosition(new Vector2(_x, 300f));
        // A second finger taps every fourth frame.
        switch (_frame++ & 3)
        {
            case 0: _input.InjectTouch(5, TouchPhase.Began, new Vector2(_x, 10f)); break;
            case 1: _input.InjectTouch(5, TouchPhase.Moved, new Vector2(_x, 12f)); break;
            case 2: _input.InjectTouch(5, TouchPhase.Ended, new Vector2(_x, 12f)); break;
        }
        _input.BeginFrame();
        return _input.TouchCount;
    }
}
