using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Rendering.Pipeline;
using Vorn.Engine.Scene;

namespace Vorn.Render;

/// <summary>
/// On a UI camera: when enabled, captures one blurred, down-sampled still of what the camera shows (after
/// its transparent objects) and then switches the listed cameras off, so the still (<see cref="GetTexture"/>)
/// stands in for the world behind a window. Disabling it switches them on again; enabling it again captures anew.
/// </summary>
/// <remarks>Main thread. Stored fields: "DownSampleNum", "BlurSpreadSize", "BlurIterations", "needMask", "BlurMask", "renderTexture".</remarks>
public sealed class RenderResultGather : Behaviour, IAfterRenderStub, ITemplateFields
{
    public int DownSampleNum = 2;
    public float BlurSpreadSize = 3f;
    public int BlurIterations = 2;
    public bool needMask;
    public Texture? BlurMask;
    public List<Camera> Cameras = new();
    public RenderTexture? renderTexture;

    private bool _startBlur;
    private BlitPass? _bPass;

    /// <summary>A capture is wanted and has not run yet.</summary>
    public bool CapturePending => _startBlur;

    private bool SupportsImageEffects => Engine.SystemInfo.SupportsImageEffects;

    public RenderPass? GetPassToEnqueue()
    {
        if (!SupportsImageEffects || !_startBlur)
        {
            return null;
        }

        BlitPass pass = Pass;
        pass.needMask = needMask;
        pass.BlurMask = BlurMask;
        return pass;
    }

    public bool IsActive() => SupportsImageEffects && _startBlur;

    public void SetMat4CombineOverlay(Material combine, Texture sourceColor) => Pass.SetCombineMat(combine, sourceColor);

    /// <summary>The blurred still, or the plain white texture on a device without image effects.</summary>
    public Texture GetTexture() => SupportsImageEffects ? Pass.ResultRT : Engine.Rendering.WhiteTexture;

    /// <summary>Switches every listed camera that still exists on or off.</summary>
    public void SetCamerasEnabled(bool enabled)
    {
        for (int i = 0; i < Cameras.Count; i++)
        {
            if (Cameras[i] is { IsDestroyed: false } camera)
            {
                camera.Enabled = enabled;
            }
        }
    }

    /// <summary>Lists a camera; it runs while this is disabled, and stops at once when a capture already ran.</summary>
    public bool AddCamera(Camera camera)
    {
        if (camera is null || Cameras.Contains(camera))
        {
            return false;
        }

        Cameras.Add(camera);
        if (!Enabled)
        {
            camera.Enabled = true;
        }
        else if (!_startBlur)
        {
            camera.Enabled = false;
        }

        return true;
    }

    /// <summary>Takes a camera off the list, leaving it as it is.</summary>
    public bool RemoveCamera(Camera camera) => camera is not null && Cameras.Remove(camera);

    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        DownSampleNum = f.IntField(nameof(DownSampleNum), DownSampleNum);
        BlurSpreadSize = f.FloatField(nameof(BlurSpreadSize), BlurSpreadSize);
        BlurIterations = f.IntField(nameof(BlurIterations), BlurIterations);
        needMask = f.BoolField(nameof(needMask), needMask);
        BlurMask = f.AssetField(nameof(BlurMask), BlurMask);
        renderTexture = f.AssetField(nameof(renderTexture), renderTexture);
    }

    protected override void OnEnable() => _startBlur = true;

    protected override void OnDisable() => SetCamerasEnabled(true);

    /// <summary>The pass, made on first use with the settings of that moment.</summary>
    private BlitPass Pass => _bPass ??= new BlitPass
    {
        RenderPassEvent = RenderPassEvent.AfterRenderingTransparents,
        DownSampleNum = DownSampleNum,
        BlurSpreadSize = BlurSpreadSize,
        BlurIterations = BlurIterations,
        renderTexture = renderTexture,
        OnBlurFinish = OnBlurFinished,
    };

    private void OnBlurFinished()
    {
        _startBlur = false;
        SetCamerasEnabled(false);
    }
}
