using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Rendering;
using Vorn.Engine.Rendering.PostProcessing;
using Vorn.Engine.Scene;

namespace Vorn.Render;

/// <summary>
/// Puts the world's lighting and rendering into one of four quality tiers (<see cref="LodType"/>): the
/// additional lights per object, render scale, post-processing, TAA, fog, environment reflections, the
/// gamma-correction variant, the shader level of detail and which lights of the scene shine (by the
/// "lod" digit in their names), with optional per-tier ambient colours. Its fields are the single source
/// of truth for these settings: every frame re-applies them (the pipeline's through <see cref="GraphicsManager"/>),
/// so another writer of the same settings is overridden the next frame.
/// </summary>
/// <remarks>Main thread: the frame update applies the fields, the late update switches the tier lights once more.</remarks>
public sealed class LodEnvironmentSwitcher : Behaviour, ITemplateFields
{
    public const string NoPointLightKeyword = "_NO_POINT_LIGHT";
    public const string GammaCorrectionKeyword = "GAMMA_CORRECTION_CONTEXT_ON";
    public const string EnvironmentReflectionsOffKeyword = "_ENVIRONMENTREFLECTIONS_OFF";
    public const string CustomEnvColorName = "_CustomGlossyEnvironmentColor";

    private static readonly int s_customEnvColor = ShaderIds.PropertyToID(CustomEnvColorName);

    private readonly List<GameObject> _roots = new();
    private readonly List<Light> _lights = new();
    private readonly List<Volume> _volumes = new();
    private readonly List<Camera> _cameras = new();

    public LodType mLodType = LodType.TOP;
    public LodType lastType = LodType.TOP;
    public int mPointLightNum = 3;
    public float mRendererScale = 1f;
    public bool mOpenTAA;
    public bool sOpenTAA;
    public bool mHasPostProcessing = true;
    public bool mHasFog = true;
    public bool sHasFog;
    public bool mHasEnvCube = true;
    public int mShaderLod = 350;
    public Color mCustomEnvColor = new(0f, 0f, 0f, 0f);
    public bool mIsGammaCorrectionContentOn = true;
    public bool sIsGammaCorrectionContentOn;
    public bool UseLodEnvironmentLighting;
    public Color TopSkyColor;
    public Color TopEquatorColor;
    public Color TopGroundColor;
    public Color HighSkyColor;
    public Color HighEquatorColor;
    public Color HighGroundColor;
    public Color MidSkyColor;
    public Color MidEquatorColor;
    public Color MidGroundColor;
    public Color LowSkyColor;
    public Color LowEquatorColor;
    public Color LowGroundColor;
    public GameObject? TopObj;
    public GameObject? HighObj;
    public GameObject? MidObj;
    public GameObject? LowObj;

    /// <summary>The tier; a new value saves what the cheaper tier overwrites and applies the tier's preset.</summary>
    public LodType ltype
    {
        get => mLodType;
        set
        {
            if (value == mLodType)
            {
                return;
            }

            lastType = mLodType;
            mLodType = value;
            SwitchType();
        }
    }

    /// <summary>Additional lights per object; 0 or less also turns "_NO_POINT_LIGHT" on.</summary>
    public int pointLightNum
    {
        get => mPointLightNum;
        set
        {
            mPointLightNum = value;
            GraphicsManager.SetMaxAdditionalLightsCount(value);
            Globals.SetKeyword(NoPointLightKeyword, value <= 0);
        }
    }

    public float rendererScale
    {
        get => mRendererScale;
        set
        {
            mRendererScale = value;
            GraphicsManager.SetRenderScale(value);
        }
    }

    public bool openTAA
    {
        get => mOpenTAA;
        set
        {
            mOpenTAA = value;
            GraphicsManager.SetTAAEnable(value);
        }
    }

    public bool isGammaCorrectionContentOn
    {
        get => mIsGammaCorrectionContentOn;
        set
        {
            mIsGammaCorrectionContentOn = value;
            Globals.SetKeyword(GammaCorrectionKeyword, value);
        }
    }

    /// <summary>Every post-processing volume of the scene on or off, and the post-processing flag of its enabled cameras.</summary>
    public bool hasPostProcessing
    {
        get => mHasPostProcessing;
        set
        {
            mHasPostProcessing = value;
            ApplyPostProcessing(value);
        }
    }

    public bool hasFog
    {
        get => mHasFog;
        set
        {
            mHasFog = value;
            Engine.Rendering.Settings.Fog = value;
        }
    }

    /// <summary>Environment reflections; off turns "_ENVIRONMENTREFLECTIONS_OFF" on.</summary>
    public bool hasEnvCube
    {
        get => mHasEnvCube;
        set
        {
            mHasEnvCube = value;
            Globals.SetKeyword(EnvironmentReflectionsOffKeyword, !value);
        }
    }

    public Color customEnvColor
    {
        get => mCustomEnvColor;
        set
        {
            mCustomEnvColor = value;
            Globals.SetVector(s_customEnvColor, value);
        }
    }

    /// <summary>The world's maximum shader level of detail.</summary>
    public int shaderLod
    {
        get => mShaderLod;
        set
        {
            mShaderLod = value;
            Engine.Rendering.GlobalMaximumLod = value;
        }
    }

    private ShaderGlobals Globals => Engine.Rendering.Globals;

    /// <summary>Applies the current tier's preset, after saving what a cheaper tier overwrites.</summary>
    public void SwitchType()
    {
        if (lastType == LodType.HIGH)
        {
            sHasFog = mHasFog;
        }
        else if (lastType == LodType.TOP)
        {
            sIsGammaCorrectionContentOn = mIsGammaCorrectionContentOn;
            sHasFog = mHasFog;
            sOpenTAA = mOpenTAA;
        }

        if (mLodType == LodType.TOP)
        {
            pointLightNum = 6;
            rendererScale = 1f;
            hasPostProcessing = true;
            shaderLod = 350;
            hasEnvCube = true;
            isGammaCorrectionContentOn = sIsGammaCorrectionContentOn;
            openTAA = sOpenTAA;
            hasFog = sHasFog;
            return;
        }

        isGammaCorrectionContentOn = false;
        hasEnvCube = false;
        hasPostProcessing = false;
        openTAA = false;
        switch (mLodType)
        {
            case LodType.HIGH:
                pointLightNum = 3;
                rendererScale = 1f;
                shaderLod = 300;
                break;
            case LodType.MID:
                pointLightNum = 0;
                rendererScale = 0.7f;
                hasFog = false;
                shaderLod = 300;
                break;
            default:
                pointLightNum = 0;
                rendererScale = 0.7f;
                hasFog = false;
                shaderLod = 250;
                break;
        }
    }

    /// <summary>
    /// Switches the scene's tier lights: a plain one shines when its level is at least the tier's number;
    /// among the main lights whose parents are active, the one with the highest level not above the tier's
    /// number shines (the first met on a tie) and the others are dark. Lights without a tier level are left alone.
    /// </summary>
    public void UpdateLightLod()
    {
        int tier = (int)mLodType;
        int bestLevel = -1;
        Light? chosen = null;
        _roots.Clear();
        GameObject.Scene.GetRootGameObjects(_roots);
        for (int r = 0; r < _roots.Count; r++)
        {
            _lights.Clear();
            _roots[r].GetComponentsInChildren(true, _lights);
            for (int i = 0; i < _lights.Count; i++)
            {
                Light light = _lights[i];
                string name = light.Name;
                if (!TryGetTierLevel(name, out int level))
                {
                    continue;
                }

                if (!IsMainLight(name))
                {
                    light.GameObject.SetActive(level >= tier);
                    continue;
                }

                if (light.Transform.Parent is { } parent && !parent.GameObject.ActiveInHierarchy)
                {
                    continue;
                }

                if (level > tier || level <= bestLevel)
                {
                    light.GameObject.SetActive(false);
                    continue;
                }

                chosen?.GameObject.SetActive(false);
                light.GameObject.SetActive(true);
                chosen = light;
                bestLevel = level;
            }
        }

        _lights.Clear();
        _roots.Clear();
    }

    /// <summary>Authoring: each tier's ambient colours from its handle object's local position, rotation and scale.</summary>
    public void SetObj2SceneLight()
    {
        FromHandle(TopObj, ref TopSkyColor, ref TopEquatorColor, ref TopGroundColor);
        FromHandle(HighObj, ref HighSkyColor, ref HighEquatorColor, ref HighGroundColor);
        FromHandle(MidObj, ref MidSkyColor, ref MidEquatorColor, ref MidGroundColor);
        FromHandle(LowObj, ref LowSkyColor, ref LowEquatorColor, ref LowGroundColor);
    }

    /// <summary>Authoring: each tier's handle object placed from its ambient colours.</summary>
    public void SetSceneLight2Obj()
    {
        ToHandle(TopObj, TopSkyColor, TopEquatorColor, TopGroundColor);
        ToHandle(HighObj, HighSkyColor, HighEquatorColor, HighGroundColor);
        ToHandle(MidObj, MidSkyColor, MidEquatorColor, MidGroundColor);
        ToHandle(LowObj, LowSkyColor, LowEquatorColor, LowGroundColor);
    }

    /// <summary>
    /// The tier level of a light's object name: the digit right after the first "lod" that is not at the
    /// start of the name. A name without one (or with another character there) has none.
    /// </summary>
    public static bool TryGetTierLevel(string name, out int level)
    {
        level = -1;
        if (string.IsNullOrEmpty(name) || name.Length < 5)
        {
            return false;
        }

        int at = name.IndexOf("lod", 1, StringComparison.Ordinal);
        if (at < 1 || at + 3 >= name.Length || !char.IsAsciiDigit(name[at + 3]))
        {
            return false;
        }

        level = name[at + 3] - '0';
        return true;
    }

    /// <summary>Whether a tier light is a main light: its name, upper-cased, holds "MAIN LIGHT".</summary>
    public static bool IsMainLight(string name) => name.Contains("MAIN LIGHT", StringComparison.OrdinalIgnoreCase);

    /// <summary>Takes "mLodType", "mPointLightNum", "mRendererScale", "mOpenTAA", "mHasPostProcessing", "mHasFog", "mHasEnvCube", "mShaderLod", "mCustomEnvColor", "mIsGammaCorrectionContentOn", "UseLodEnvironmentLighting" and the tiers' ambient colours.</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        mLodType = f.EnumField("mLodType", mLodType);
        lastType = f.EnumField("lastType", lastType);
        mPointLightNum = f.IntField("mPointLightNum", mPointLightNum);
        mRendererScale = f.FloatField("mRendererScale", mRendererScale);
        mOpenTAA = f.BoolField("mOpenTAA", mOpenTAA);
        mHasPostProcessing = f.BoolField("mHasPostProcessing", mHasPostProcessing);
        mHasFog = f.BoolField("mHasFog", mHasFog);
        sHasFog = f.BoolField("sHasFog", sHasFog);
        mHasEnvCube = f.BoolField("mHasEnvCube", mHasEnvCube);
        mShaderLod = f.IntField("mShaderLod", mShaderLod);
        mCustomEnvColor = f.ColorField("mCustomEnvColor", mCustomEnvColor);
        mIsGammaCorrectionContentOn = f.BoolField("mIsGammaCorrectionContentOn", mIsGammaCorrectionContentOn);
        UseLodEnvironmentLighting = f.BoolField("UseLodEnvironmentLighting", UseLodEnvironmentLighting);
        TopSkyColor = f.ColorField("TopSkyColor", TopSkyColor);
        TopEquatorColor = f.ColorField("TopEquatorColor", TopEquatorColor);
        TopGroundColor = f.ColorField("TopGroundColor", TopGroundColor);
        HighSkyColor = f.ColorField("HighSkyColor", HighSkyColor);
        HighEquatorColor = f.ColorField("HighEquatorColor", HighEquatorColor);
        HighGroundColor = f.ColorField("HighGroundColor", HighGroundColor);
        MidSkyColor = f.ColorField("MidSkyColor", MidSkyColor);
        MidEquatorColor = f.ColorField("MidEquatorColor", MidEquatorColor);
        MidGroundColor = f.ColorField("MidGroundColor", MidGroundColor);
        LowSkyColor = f.ColorField("LowSkyColor", LowSkyColor);
        LowEquatorColor = f.ColorField("LowEquatorColor", LowEquatorColor);
        LowGroundColor = f.ColorField("LowGroundColor", LowGroundColor);
    }

    protected override void Update()
    {
        pointLightNum = mPointLightNum;
        rendererScale = mRendererScale;
        openTAA = mOpenTAA;
        isGammaCorrectionContentOn = mIsGammaCorrectionContentOn;
        hasPostProcessing = mHasPostProcessing;
        hasFog = mHasFog;
        hasEnvCube = mHasEnvCube;
        customEnvColor = mCustomEnvColor;
        shaderLod = mShaderLod;
        UpdateLightLod();
        if (UseLodEnvironmentLighting && mLodType is >= LodType.TOP and <= LodType.LOW)
        {
            (Color sky, Color equator, Color ground) = mLodType switch
            {
                LodType.TOP => (TopSkyColor, TopEquatorColor, TopGroundColor),
                LodType.HIGH => (HighSkyColor, HighEquatorColor, HighGroundColor),
                LodType.MID => (MidSkyColor, MidEquatorColor, MidGroundColor),
                _ => (LowSkyColor, LowEquatorColor, LowGroundColor),
            };
            RenderSettings settings = Engine.Rendering.Settings;
            settings.AmbientSkyColor = sky;
            settings.AmbientEquatorColor = equator;
            settings.AmbientGroundColor = ground;
        }
    }

    protected override void LateUpdate() => UpdateLightLod();

    private void ApplyPostProcessing(bool enable)
    {
        _roots.Clear();
        GameObject.Scene.GetRootGameObjects(_roots);
        for (int r = 0; r < _roots.Count; r++)
        {
            _volumes.Clear();
            _roots[r].GetComponentsInChildren(true, _volumes);
            for (int i = 0; i < _volumes.Count; i++)
            {
                _volumes[i].Enabled = enable;
            }

            _cameras.Clear();
            _roots[r].GetComponentsInChildren(true, _cameras);
            for (int i = 0; i < _cameras.Count; i++)
            {
                if (_cameras[i].Enabled)
                {
                    CameraPipelineData.Of(_cameras[i]).RenderPostProcessing = enable;
                }
            }
        }

        _volumes.Clear();
        _cameras.Clear();
        _roots.Clear();
    }

    private static void FromHandle(GameObject? handle, ref Color sky, ref Color equator, ref Color ground)
    {
        if (handle is null)
        {
            return;
        }

        Transform t = handle.Transform;
        Vector3 p = t.LocalPosition;
        Vector3 e = t.LocalEulerAngles;
        Vector3 s = t.LocalScale;
        sky = new Color(p.X, p.Y, p.Z, 1f);
        equator = new Color(e.X, e.Y, e.Z, 1f);
        ground = new Color(s.X, s.Y, s.Z, 1f);
    }

    private static void ToHandle(GameObject? handle, Color sky, Color equator, Color ground)
    {
        if (handle is null)
        {
            return;
        }

        Transform t = handle.Transform;
        t.LocalPosition = new Vector3(sky.R, sky.G, sky.B);
        t.LocalRotation = QuaternionMath.Euler(equator.R, equator.G, equator.B);
        t.LocalScale = new Vector3(ground.R, ground.G, ground.B);
    }
}
