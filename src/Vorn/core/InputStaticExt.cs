using Vorn.Engine.Device;

namespace Vorn.Core;

/// <summary>Axes, the mouse and touches of the current engine's input as plain numbers.</summary>
/// <remarks>Thread: main only.</remarks>
public static class InputStaticExt
{
    private const string ScrollWheel = "Mouse ScrollWheel";

    private static Input Input => Vorn.Engine.Engine.RequireCurrent().Input;

    /// <summary>The axis named by the string-table entry <paramref name="strIndex"/>; 0 when that entry is empty.</summary>
    /// <exception cref="ArgumentException">The entry names no axis.</exception>
    public static float GetAxis(int strIndex)
    {
        string name = StringMappingData.GetLuaCacheString(strIndex);
        return name.Length == 0 ? 0f : Input.GetAxis(name);
    }

    public static float GetMouseScrollWheelAxis() => Input.GetAxis(ScrollWheel);

    /// <summary>The mouse position in screen pixels.</summary>
    public static void GetInputMousePosition(out float x, out float y)
    {
        System.Numerics.Vector3 p = Input.MousePosition;
        (x, y) = (p.X, p.Y);
    }

    /// <summary>The position of touch <paramref name="index"/>; −1 and −1 when there is no such touch.</summary>
    public static void GetInputTouchPosition(int index, out float x, out float y)
    {
        Input input = Input;
        if (index >= input.TouchCount)
        {
            (x, y) = (-1f, -1f);
            return;
        }

        System.Numerics.Vector2 p = input.GetTouch(index).Position;
        (x, y) = (p.X, p.Y);
    }

    /// <summary>The phase of touch <paramref name="index"/>; ended when there is no such touch.</summary>
    public static TouchPhase GetInputTouchPhase(int index)
    {
        Input input = Input;
        return index >= input.TouchCount ? TouchPhase.Ended : input.GetTouch(index).Phase;
    }

    /// <summary>The finger id of touch <paramref name="index"/>; 0 when there is no such touch.</summary>
    public static int GetInputTouchFingerID(int index)
    {
        Input input = Input;
        return index >= input.TouchCount ? 0 : input.GetTouch(index).FingerId;
    }
}
