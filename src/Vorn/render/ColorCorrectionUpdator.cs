using System.Numerics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Render;

/// <summary>
/// Chooses the main directional light below its object every frame and publishes it for the game's
/// shaders: its direction ("MainLightDir"), or, when it carries an enabled <see cref="TrickySpotLight"/>,
/// the spot's position, cookie and cookie projection ("SpotLightPos", "SpotLightCookie",
/// "SpotLightMatrix_R0" to "_R3") with the keyword "MAIN_LIGHT_SPOT".
/// </summary>
/// <remarks>
/// Thread: main only. The main light is the brightest shadow-casting candidate (weight = intensity ×
/// (0.53 red + 0.33 green + 0.13 blue), earlier lights win ties), else the brightest candidate; lights on
/// the layer "Hair" are never candidates. The search reuses its lists, so a frame allocates nothing.
/// </remarks>
public sealed class ColorCorrectionUpdator : Behaviour
{
    public const string HairLayer = "Hair";

    private static readonly int s_mainLightDir = ShaderIds.PropertyToID("MainLightDir");
    private static readonly int s_mainLightColor = ShaderIds.PropertyToID("MainLightColor_LC");
    private static readonly int s_spotPos = ShaderIds.PropertyToID("SpotLightPos");
    private static readonly int s_spotCookie = ShaderIds.PropertyToID("SpotLightCookie");
    private static readonly int[] s_spotRows =
    [
        ShaderIds.PropertyToID("SpotLightMatrix_R0"), ShaderIds.PropertyToID("SpotLightMatrix_R1"),
        ShaderIds.PropertyToID("SpotLightMatrix_R2"), ShaderIds.PropertyToID("SpotLightMatrix_R3"),
    ];

    private readonly List<Light> _found = new();

    /// <summary>The chosen main light, or none.</summary>
    public Light? MainLight;

    /// <summary>The candidate directional lights of the last refresh.</summary>
    public List<Light> DirLightArray = new();

    /// <summary>The keyword set while the main light is a spot.</summary>
    public const string SpotKeyword = "MAIN_LIGHT_SPOT";

    /// <summary>Rebuilds the candidates and chooses the main light.</summary>
    public void Refresh()
    {
        _found.Clear();
        GameObject.GetComponentsInChildren(false, _found);
        DirLightArray.Clear();
        MainLight = null;
        int hair = Engine.Layers.NameToLayer(HairLayer);
        foreach (Light l in _found)
        {
            if (l.Type == LightType.Directional && l.GameObject.Layer != hair)
            {
                DirLightArray.Add(l);
            }
        }

        float best = -1f;
        Light? brightest = null;
        foreach (Light l in DirLightArray)
        {
            float w = Weight(l);
            if (w > best)
            {
                best = w;
                brightest = l;
            }

            if (l.Shadows != LightShadows.None && (MainLight is null || w > Weight(MainLight)))
            {
                MainLight = l;
            }
        }

        MainLight ??= brightest;
    }

    /// <summary>intensity × (0.53 red + 0.33 green + 0.13 blue).</summary>
    public static float Weight(Light light)
    {
        ArgumentNullException.ThrowIfNull(light);
        return light.Intensity * (0.53f * light.Color.R + 0.33f * light.Color.G + 0.13f * light.Color.B);
    }

    protected override void Start() => Refresh();

    protected override void OnEnable() => Refresh();

    protected override void Update()
    {
        Refresh();
        ShaderGlobals globals = Engine.Rendering.Globals;
        if (MainLight is not { } main || !main.Enabled || !main.GameObject.ActiveSelf)
        {
            globals.SetVector(s_mainLightColor, Vector4.Zero);
            return;
        }

        if (main.GetComponent<TrickySpotLight>() is { Enabled: true } spot)
        {
            globals.EnableKeyword(SpotKeyword);
            globals.SetVector(s_spotPos, new Vector4(spot.Transform.Position, 0f));
            globals.SetTexture(s_spotCookie, spot.spotCookie);
            Matrix4x4 m = spot.GetLightMatrix();
            for (int row = 0; row < 4; row++)
            {
                globals.SetVector(s_spotRows[row], Vorn.Engine.Mathematics.MatrixMath.GetRow(m, row));
            }

            return;
        }

        globals.DisableKeyword(SpotKeyword);
        Vector3 toLight = -Vorn.Engine.Mathematics.VectorMath.NormalizeSafe(main.Transform.Forward);
        globals.SetVector(s_mainLightDir, new Vector4(toLight, 0f));
    }
}
