using Vorn.Engine.Rendering;

namespace Vorn.Engine.Assets;

/// <summary>
/// One keyword set of a pass: the "#define" lines it compiles with, and the program a backend made for it.
/// A variant that failed to compile stays failed, so the error is logged once and the draw falls back to
/// the error shader.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class ShaderVariant
{
    internal ShaderVariant(ShaderPass pass, ulong keywordMask, string[] defines)
    {
        Pass = pass;
        KeywordMask = keywordMask;
        Defines = defines;
    }

    public ShaderPass Pass { get; }

    public ulong KeywordMask { get; }

    /// <summary>The keywords defined, in the shader's declaration order.</summary>
    public IReadOnlyList<string> Defines { get; }

    /// <summary>The backend's program; null until compiled.</summary>
    public GpuHandle? Program { get; set; }

    /// <summary>Set when compiling or linking failed; the text is the compiler's log.</summary>
    public string? Error { get; set; }

    public bool Failed => Error is not null;

    internal void ReleaseGpu()
    {
        Program?.Release();
        Program = null;
    }

    public override string ToString() => Pass + (Defines.Count > 0 ? " [" + string.Join(' ', Defines) + "]" : string.Empty);
}
