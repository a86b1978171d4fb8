using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.UI.Windows;

/// <summary>
/// Tilt parallax of a loading template: the background and the figure in front of it (and the pendants
/// that move with the background) drift sideways with the device's tilt, closing a tenth of the way to
/// their goal each frame.
/// </summary>
/// <remarks>Thread: main only. A device lying flat moves nothing.</remarks>
public sealed class LoadingAnimation : Behaviour, ITemplateFields
{
    /// <summary>The tilt counted, either way.</summary>
    public const float MaxTilt = 0.2f;

    public const float BackTravel = 256f;
    public const float ManTravel = 128f;

    public GameObject? BackGround;
    public GameObject? LoadingMan;

    /// <summary>Objects that move with the background.</summary>
    public List<GameObject> Pendants = [];

    private Vector3 _finalBackPosition;
    private Vector3 _finalManPosition;

    public Vector3 BackPosition
    {
        get => BackGround!.Transform.LocalPosition;
        set => BackGround!.Transform.LocalPosition = value;
    }

    public Vector3 ManPosition
    {
        get => LoadingMan!.Transform.LocalPosition;
        set => LoadingMan!.Transform.LocalPosition = value;
    }

    /// <summary>Takes "BackGround", "LoadingMan" and "Pendants" (objects of the same template).</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        BackGround = f.Has(nameof(BackGround), out SerializedValue back) ? references.ResolveGameObject(back) : null;
        LoadingMan = f.Has(nameof(LoadingMan), out SerializedValue man) ? references.ResolveGameObject(man) : null;
        if (f.Has(nameof(Pendants), out SerializedValue list))
        {
            Pendants = [];
            foreach (SerializedValue item in list.AsList())
            {
                if (references.ResolveGameObject(item) is { } pendant)
                {
                    Pendants.Add(pendant);
                }
            }
        }
    }

    public void AddPendant(GameObject? obj)
    {
        if (EngineObject.IsAlive(obj))
        {
            Pendants.Add(obj);
        }
    }

    protected override void Update()
    {
        if (!EngineObject.IsAlive(BackGround) || !EngineObject.IsAlive(LoadingMan))
        {
            return;
        }

        float a = Math.Clamp(Engine.Input.Acceleration.X, -MaxTilt, MaxTilt);
        if (a == 0f)
        {
            return;
        }

        _finalBackPosition = new Vector3(BackTravel * a, 0f, 0f);
        _finalManPosition = new Vector3(ManTravel * a, 0f, 0f);
        Vector3 back = BackPosition;
        float d = (_finalBackPosition.X - back.X) / 10f;
        BackPosition = back with { X = back.X + d };
        Vector3 man = ManPosition;
        ManPosition = man with { X = man.X + ((_finalManPosition.X - man.X) / 10f) };
        for (int i = 0; i < Pendants.Count; i++)
        {
            GameObject pendant = Pendants[i];
            if (EngineObject.IsAlive(pendant))
            {
                Vector3 p = pendant.Transform.LocalPosition;
                pendant.Transform.LocalPosition = p with { X = p.X + d };
            }
        }
    }
}
