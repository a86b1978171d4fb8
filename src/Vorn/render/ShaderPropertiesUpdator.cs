using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Render;

/// <summary>Gives the object's own material instances its local-to-world matrix every frame as "previewFrame_Object2World".</summary>
/// <remarks>Thread: main only. The materials are taken once, at start.</remarks>
public sealed class ShaderPropertiesUpdator : Behaviour
{
    public const string MatrixName = "previewFrame_Object2World";

    public Material?[] mats_cp = [];

    protected override void Start()
    {
        if (GameObject.GetComponent<Renderer>() is { } renderer)
        {
            mats_cp = renderer.Materials;
        }
    }

    protected override void Update()
    {
        if (mats_cp.Length == 0)
        {
            return;
        }

        var matrix = Transform.LocalToWorldMatrix;
        for (int i = 0; i < mats_cp.Length; i++)
        {
            // an emptied slot is passed over
            if (mats_cp[i] is { IsDestroyed: false } m)
            {
                m.SetMatrix(MatrixName, matrix);
            }
        }
    }
}
