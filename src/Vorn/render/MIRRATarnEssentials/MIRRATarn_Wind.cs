/*
 * Drives the wind inputs of the vegetation shaders from one scene object. ApplyFields copies
 * template values over the defaults, OnEnable turns them into a render texture, a composite
 * material and shader property ids, and Update uses those to publish globals and redraw the
 * texture. OnDisable destroys the texture and material, so the next enable builds them anew.
 * Strengths and speeds are read on each update, but Resolution and Format count only while
 * OnEnable is creating the texture.
 */
using System.Numerics;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Scene;

namespace Vorn.Render.MIRRATarnEssentials;

/// <summary>
/// The scene's wind: publishes the wind's direction (the object's forward), strengths and micro-wave
/// speeds for the grass and foliage shaders every frame, and renders the base wind texture through the
/// composite shader into its wind texture ("_MIRRATarnWindRT").
/// </summary>
/// <remarks>Thread: main only. One small pass and four global values a frame; nothing is allocated per frame.</remarks>
public sealed class MIRRATarn_Wind : Behaviour, ITemplateFields
{
    public const string CompositeShaderName = "Hidden/MIRRA Tarn WindComposite";
    public const string DefaultBaseTexture = BuiltinResources.WindBasePath;

    public enum RTSize
    {
        _128 = 128,
        _256 = 256,
        _512 = 512,
    }

    public enum RTFormat
    {
        ARGB32 = 0,
        ARGBHalf = 1,
    }

    public RTSize Resolution = RTSize._256;
    public RTFormat Format = RTFormat.ARGB32;
    public Texture? WindBaseTex;
    public Shader? WindCompositeShader;
    public float Grass = 0.25f;
    public float Foliage = 1f;
    public float MicrowaveSpeed = 3f;
    public float SizeInWorldSpace = 20f;
    public float MicrowaveSpeedLayer0 = 1f;
    public float MicrowaveSpeedLayer1 = 1.137f;
    public float MicrowaveSpeedLayer2 = 1.376f;
    public bool UpdateInEditMode;

    public RenderTexture? WindRenderTexture;
    public Vector4 WindDirectionSize;

    private Material? _material;
    private int _dirSizeId;
    private int _strengthsId;
    private int _microwaveId;
    private int _textureId;
    /// <summary>
    /// Copies of Resolution and Format taken at enable; the public fields may change afterwards
    /// without altering the existing texture, so compare against these to detect a difference.
    /// </summary>
    private RTSize _madeSize;
    private RTFormat _madeFormat;

    /// <summary>The size and format the wind texture was made with at the last enable.</summary>
    public (RTSize Size, RTFormat Format) MadeWith => (_madeSize, _madeFormat);

    /// <summary>
    /// Each read passes the field's current value as the fallback argument. Resolution, Format and
    /// the shader have to be set before OnEnable to shape the objects it creates.
    /// </summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        Resolution = f.EnumField(nameof(Resolution), Resolution);
        Format = f.EnumField(nameof(Format), Format);
        WindBaseTex = f.AssetField(nameof(WindBaseTex), WindBaseTex);
        WindCompositeShader = f.AssetField(nameof(WindCompositeShader), WindCompositeShader);
        Grass = f.FloatField(nameof(Grass), Grass);
        Foliage = f.FloatField(nameof(Foliage), Foliage);
        MicrowaveSpeed = f.FloatField(nameof(MicrowaveSpeed), MicrowaveSpeed);
        SizeInWorldSpace = f.FloatField(nameof(SizeInWorldSpace), SizeInWorldSpace);
        MicrowaveSpeedLayer0 = f.FloatField(nameof(MicrowaveSpeedLayer0), MicrowaveSpeedLayer0);
        MicrowaveSpeedLayer1 = f.FloatField(nameof(MicrowaveSpeedLayer1), MicrowaveSpeedLayer1);
        MicrowaveSpeedLayer2 = f.FloatField(nameof(MicrowaveSpeedLayer2), MicrowaveSpeedLayer2);
        UpdateInEditMode = f.BoolField(nameof(UpdateInEditMode), UpdateInEditMode);
    }

    protected override void OnEnable()
    {
        // A shader that is already assigned wins; the lookup by name runs only when the field is
        // null.
        WindCompositeShader ??= Shader.Find(CompositeShaderName);
        WindBaseTex ??= Engine.Bundles.Builtins.Load(DefaultBaseTexture, AssetKind.Texture) as Texture;
        if (WindRenderTexture is null || _material is null)
        {
            // The enum's number is the side in pixels, so _256 gives 256 x 256. The clamp keeps a
            // value outside the named members within 1 to 4096: 0 becomes 1 and 8192 becomes 4096.
            int side = Math.Clamp((int)Resolution, 1, 4096);
            WindRenderTexture = new RenderTexture(new RenderTextureDescriptor(side, side,
                Format == RTFormat.ARGBHalf ? RenderTextureFormat.ARGBHalf : RenderTextureFormat.ARGB32, 0, UseMipMap: true))
            {
                Name = "Wind",
                Wrap = TextureWrap.Repeat,
            };
            // With no shader the material stays null, and Update then skips the blit but still
            // publishes its globals.
            _material = WindCompositeShader is { } shader ? new Material(shader) { Name = "WindComposite" } : null;
        }

        // Update addresses its globals through these ids, so they must be resolved before its
        // first run.
        _dirSizeId = ShaderIds.PropertyToID("_MIRRATarnWindDirSize");
        _strengthsId = ShaderIds.PropertyToID("_MIRRATarnWindStrengthMultipliers");
        _microwaveId = ShaderIds.PropertyToID("_MIRRATarnMicrowaveWindStreng");
        _textureId = ShaderIds.PropertyToID("_MIRRATarnWindRT");
        (_madeSize, _madeFormat) = (Resolution, Format);
    }

    protected override void Update()
    {
        RenderWorld world = Engine.Rendering;
        ShaderGlobals g = world.Globals;
        WindDirectionSize = new Vector4(Transform.Forward, 1f);
        g.SetVector(_dirSizeId, WindDirectionSize);
        // With the defaults this sends (0.25, 1, 0, 20); the world size sits in w and z is a
        // constant zero.
        g.SetVector(_strengthsId, new Vector4(Grass, Foliage, 0f, SizeInWorldSpace));
        g.SetVector(_microwaveId, new Vector4(MicrowaveSpeed, MicrowaveSpeedLayer0, MicrowaveSpeedLayer1, MicrowaveSpeedLayer2));
        // without the composite shader (content not loaded) the texture keeps its last picture
        if (WindRenderTexture is { } target && _material is { IsDestroyed: false } material)
        {
            world.Blit(WindBaseTex, target, material, 0);
        }

        // Published even when the blit was skipped, so the global follows the current texture
        // object after a re-enable.
        g.SetTexture(_textureId, WindRenderTexture);
    }

    protected override void OnDisable()
    {
        if (WindRenderTexture is { } rt)
        {
            rt.Release();
            DestroyImmediate(rt);
        }

        if (_material is { } m)
        {
            DestroyImmediate(m);
        }

        // Nulling both makes the creation test in OnEnable succeed next time, rather than reusing
        // destroyed objects.
        WindRenderTexture = null;
        _material = null;
        WindBaseTex = null;
    }
}
