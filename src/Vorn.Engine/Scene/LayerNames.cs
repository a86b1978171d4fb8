namespace Vorn.Engine.Scene;

/// <summary>
/// The names of the 32 object layers of one engine. The engine's own are "Default" 0, "TransparentFX" 1,
/// "Ignore Raycast" 2, "Water" 4 and "UI" 5; the game's are "Scene" 8, "Hair" 9 and "Ground" 10, and a
/// game may name more. Thread: main only.
/// </summary>
public sealed class LayerNames
{
    public const int Default = 0;
    public const int UI = 5;

    private readonly string[] _names = new string[32];

    public LayerNames()
    {
        Array.Fill(_names, string.Empty);
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
        _names[8] = "Scene";
        _names[9] = "Hair";
        _names[10] = "Ground";
    }

    /// <summary>The layer of a name, or -1 when no layer has it.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        for (int i = 0; i < _names.Length; i++)
        {
            if (string.Equals(_names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The name of a layer, "" for an unnamed or out-of-range one.</summary>
    public string LayerToName(int layer) => (uint)layer < 32u ? _names[layer] : string.Empty;

    /// <summary>Names a layer (a name already used elsewhere moves here).</summary>
    public void SetName(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        int old = NameToLayer(name);
        if (old >= 0)
        {
            _names[old] = string.Empty;
        }

        _names[layer] = name ?? string.Empty;
    }

    /// <summary>The mask of the named layers (names without a layer add nothing).</summary>
    public int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (string n in names)
        {
            int layer = NameToLayer(n);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }
}
