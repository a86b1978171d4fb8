using System.Diagnostics.CodeAnalysis;
using Vorn.Engine;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.Engine.Rendering.Pipeline;
using Vorn.Resources;

namespace Vorn.Render;

/// <summary>
/// The capture of <see cref="RenderResultGather"/>: composes the camera's picture through the combine
/// material into a buffer 2^<see cref="DownSampleNum"/> times smaller, blurs it with "Lumo/Mobile RapidBlur"
/// in <see cref="BlurIterations"/> rounds, optionally masks it, and writes the result texture "ScreenShot".
/// </summary>
/// <remarks>Main thread, inside the pipeline's render of the camera.</remarks>
[SuppressMessage("Naming", "CA1707", Justification = "the pipeline knows the pass's members by these names")]
public sealed class BlitPass : RenderPass
{
    public const string k_FinalBlitTag = "Custom Blit Pass";
    public const string ResultName = "ScreenShot";

    private static readonly int s_renderBuffer = ShaderIds.PropertyToID("renderBuffer");
    private static readonly int s_tempBuffer = ShaderIds.PropertyToID("tempBuffer");
    private static readonly int s_sourceTex = ShaderIds.PropertyToID("_SourceTex");
    private static readonly int s_blurMaskTex = ShaderIds.PropertyToID("_BlurMaskTex");

    private CommandBuffer? _buffer;
    private bool _warnedShader;

    public BlitPass()
    {
        CurShader = ShaderCache.LoadShader(ShaderName);
    }

    public string ShaderName { get; } = "Lumo/Mobile RapidBlur";

    public Shader? CurShader { get; }

    public Material? CurMaterial { get; private set; }

    public int DownSampleNum { get; set; } = 2;

    public float BlurSpreadSize { get; set; } = 3f;

    public int BlurIterations { get; set; } = 2;

    public bool needMask { get; set; }

    public Texture? BlurMask { get; set; }

    /// <summary>Where the result goes, given by the owner; a texture half the screen's size is made when none.</summary>
    public RenderTexture? renderTexture { get; set; }

    public Action? OnBlurFinish { get; set; }

    public Material? Mat4CombineTex { get; private set; }

    public Texture? m_srcColor { get; private set; }

    public RenderTargetIdentifier colorAttachmentHandle { get; private set; }

    public RenderTextureDescriptor descriptor { get; private set; }

    public RenderTargetIdentifier colorResult_handle { get; private set; }

    private RenderTexture? _resultRT;

    /// <summary>The result texture, made on first use.</summary>
    public RenderTexture ResultRT
    {
        get
        {
            if (_resultRT is { IsDestroyed: false } made)
            {
                return made;
            }

            if (renderTexture is { IsDestroyed: false } given)
            {
                _resultRT = given;
            }
            else
            {
                Vorn.Engine.Engine engine = Vorn.Engine.Engine.RequireCurrent();
                bool argb = engine.SystemInfo.SupportsRenderTextureFormat("ARGB32");
                _resultRT = new RenderTexture(Math.Max(1, engine.Screen.Width / 2), Math.Max(1, engine.Screen.Height / 2), 24,
                    argb ? RenderTextureFormat.ARGB32 : RenderTextureFormat.RGB565);
            }

            _resultRT.Name = ResultName;
            colorResult_handle = _resultRT;
            return _resultRT;
        }
    }

    public void SetCombineMat(Material? src, Texture? srcColor)
    {
        Mat4CombineTex = src;
        m_srcColor = srcColor;
    }

    public void Setup(RenderTextureDescriptor baseDescriptor, RenderTargetIdentifier colorHandle)
    {
        descriptor = baseDescriptor;
        colorAttachmentHandle = colorHandle;
    }

    public override void Configure(PipelineFrame frame, RenderTextureDescriptor cameraTarget) => descriptor = cameraTarget;

    public override void Execute(PipelineFrame frame)
    {
        if (frame.World.Pipeline?.GetRenderer(-1) is not ForwardRenderer)
        {
            throw new ArgumentException("the pipeline's default renderer is not the forward renderer", nameof(frame));
        }

        Material? blur = BlurMaterial(frame.World);
        CommandBuffer cmd = _buffer ??= new CommandBuffer { Name = k_FinalBlitTag };
        cmd.Clear();
        float widthMod = 1f / (1 << Math.Clamp(DownSampleNum, 0, 30));
        int shift = Math.Clamp(DownSampleNum, 0, 30);
        int w = Math.Max(1, descriptor.Width >> shift);
        int h = Math.Max(1, descriptor.Height >> shift);
        // the blur value goes in as a global set before each blit: a material value would be read only as the buffer runs, the last one for all
        cmd.SetGlobalFloat("_DownSampleValue", BlurSpreadSize * widthMod);
        cmd.GetTemporaryRT(s_renderBuffer, w, h, 0, TextureFilter.Bilinear, RenderTextureFormat.ARGB32);
        cmd.GetTemporaryRT(s_tempBuffer, w, h, 0, TextureFilter.Bilinear, RenderTextureFormat.ARGB32);
        cmd.SetGlobalTexture(s_sourceTex, m_srcColor ?? frame.World.WhiteTexture);
        cmd.Blit(frame.World.WhiteTexture, s_renderBuffer, Mat4CombineTex, 0);
        for (int i = 0; i < BlurIterations; i++)
        {
            cmd.SetGlobalFloat("_DownSampleValue", i + widthMod * BlurSpreadSize);
            cmd.Blit(s_renderBuffer, s_tempBuffer, blur, 1);
            cmd.Blit(s_tempBuffer, s_renderBuffer, blur, 2);
        }

        // the final pass reads the masked picture from "tempBuffer" only when the mask ran
        cmd.SetGlobalFloat("_BlurMaskOn", needMask ? 1f : 0f);
        if (needMask)
        {
            blur?.SetTexture(s_blurMaskTex, BlurMask);
            cmd.Blit(s_renderBuffer, s_tempBuffer, blur, 3);
        }

        cmd.SetGlobalTexture(s_sourceTex, s_renderBuffer);
        cmd.Blit(s_renderBuffer, ResultRT, blur, 4);
        cmd.ReleaseTemporaryRT(s_renderBuffer);
        cmd.ReleaseTemporaryRT(s_tempBuffer);
        frame.ExecuteCommandBuffer(cmd);
        cmd.Clear();
        OnBlurFinish?.Invoke();
    }

    /// <summary>The blur material, made on first use; without the shader the passes are plain copies (logged once).</summary>
    private Material? BlurMaterial(RenderWorld world)
    {
        if (CurMaterial is { IsDestroyed: false } m)
        {
            return m;
        }

        if (CurShader is null)
        {
            if (!_warnedShader)
            {
                _warnedShader = true;
                world.Log(LogKind.Warning, $"{ShaderName} is missing: the capture is copied without blur");
            }

            return null;
        }

        CurMaterial = new Material(CurShader) { Name = "RapidBlur" };
        return CurMaterial;
    }
}
