/*
 * Resolves native GL function addresses by name and keeps them as typed function pointers that
 * other code calls directly. TryLoad is the way in: it runs the private constructor, which passes
 * each GL name to Load, and Load asks glXGetProcAddressARB for the address. The first name that
 * cannot be resolved throws, and TryLoad turns that into a null result with a text, so a caller
 * gets either a completely filled table or none. The pointers are read-only after construction,
 * and the two delete helpers are thin wrappers that call through them.
 */
using System.Runtime.InteropServices;

namespace Vorn.Engine.Raylib.Rendering;

/// <summary>
/// The GL 3.3 entry points the device calls, looked up through GLX in the window's GL library (the
/// library the window system loaded, so the calls reach the window's context). Main thread only, with
/// the window's context current.
/// </summary>
internal sealed unsafe partial class GlApi
{
    /// <summary>
    /// The versioned Linux file name of the GL library. It is a constant because the LibraryImport
    /// attribute below needs one; where no such library can be loaded, the first lookup throws
    /// DllNotFoundException, which TryLoad handles.
    /// </summary>
    private const string Gl = "libGL.so.1";

    /// <summary>
    /// Each signature here is a hand-written promise about the native function. The compiler checks
    /// a field against the cast in the constructor, but nothing checks either against GL itself, so
    /// a wrong parameter type or order corrupts the call instead of failing to build. GL enums, bit
    /// masks and object names are uint, GL booleans are byte, and buffer sizes and offsets are
    /// nint, which follows the process's pointer width.
    /// </summary>
    public readonly delegate* unmanaged<uint> GetError;
    /// <summary>
    /// GL writes through the pointer as many ints as the queried value has: one for most limits,
    /// but four for the viewport, so the caller's buffer must fit the query.
    /// </summary>
    public readonly delegate* unmanaged<uint, int*, void> GetIntegerv;
    public readonly delegate* unmanaged<uint, void> Enable;
    public readonly delegate* unmanaged<uint, void> Disable;
    public readonly delegate* unmanaged<int, int, int, int, void> Viewport;
    public readonly delegate* unmanaged<int, int, int, int, void> Scissor;
    public readonly delegate* unmanaged<float, float, float, float, void> ClearColor;
    public readonly delegate* unmanaged<double, void> ClearDepth;
    public readonly delegate* unmanaged<int, void> ClearStencil;
    public readonly delegate* unmanaged<uint, void> Clear;
    public readonly delegate* unmanaged<uint, uint, uint, uint, void> BlendFuncSeparate;
    public readonly delegate* unmanaged<uint, void> BlendEquation;
    /// <summary>
    /// A byte of 0 stops depth writes, and that holds for Clear as well as for draws, so a depth
    /// clear does nothing until the mask is 1 again. ColorMask and StencilMask limit Clear in the
    /// same way.
    /// </summary>
    public readonly delegate* unmanaged<byte, void> DepthMask;
    public readonly delegate* unmanaged<uint, void> DepthFunc;
    public readonly delegate* unmanaged<uint, void> CullFace;
    public readonly delegate* unmanaged<uint, void> FrontFace;
    public readonly delegate* unmanaged<byte, byte, byte, byte, void> ColorMask;
    /// <summary>
    /// The middle argument is the signed reference value and the last is the unsigned compare mask,
    /// hence int and then uint.
    /// </summary>
    public readonly delegate* unmanaged<uint, int, uint, void> StencilFunc;
    public readonly delegate* unmanaged<uint, uint, uint, void> StencilOp;
    public readonly delegate* unmanaged<uint, void> StencilMask;
    public readonly delegate* unmanaged<float, float, void> PolygonOffset;
    public readonly delegate* unmanaged<int, uint*, void> GenVertexArrays;
    public readonly delegate* unmanaged<uint, void> BindVertexArray;
    public readonly delegate* unmanaged<int, uint*, void> DeleteVertexArrays;
    public readonly delegate* unmanaged<int, uint*, void> GenBuffers;
    public readonly delegate* unmanaged<uint, uint, void> BindBuffer;
    /// <summary>
    /// Takes target, size in bytes, data and usage. Null data is allowed and gives the buffer
    /// storage with undefined contents, to be filled later through BufferSubData.
    /// </summary>
    public readonly delegate* unmanaged<uint, nint, void*, uint, void> BufferData;
    public readonly delegate* unmanaged<uint, nint, nint, void*, void> BufferSubData;
    public readonly delegate* unmanaged<int, uint*, void> DeleteBuffers;
    public readonly delegate* unmanaged<uint, void> EnableVertexAttribArray;
    public readonly delegate* unmanaged<uint, void> DisableVertexAttribArray;
    /// <summary>
    /// With a vertex buffer bound, the void pointer is a byte offset into that buffer and not an
    /// address: an attribute that starts 12 bytes into each vertex passes (void*)12. The byte
    /// before the stride says whether integer data is normalised.
    /// </summary>
    public readonly delegate* unmanaged<uint, int, uint, byte, int, void*, void> VertexAttribPointer;
    /// <summary>
    /// A divisor of 0 advances the attribute for each vertex, and 1 advances it once per instance.
    /// The setting belongs to the bound vertex array and stays there until changed.
    /// </summary>
    public readonly delegate* unmanaged<uint, uint, void> VertexAttribDivisor;
    /// <summary>
    /// Sets the constant value a shader reads for an attribute whose array is disabled, so a mesh
    /// without that data still supplies something defined.
    /// </summary>
    public readonly delegate* unmanaged<uint, float, float, float, float, void> VertexAttrib4f;
    public readonly delegate* unmanaged<uint, uint> CreateShader;
    /// <summary>
    /// Takes an array of string pointers and an array of their lengths. When the length array is
    /// null, each string must end in a zero byte.
    /// </summary>
    public readonly delegate* unmanaged<uint, int, byte**, int*, void> ShaderSource;
    public readonly delegate* unmanaged<uint, void> CompileShader;
    public readonly delegate* unmanaged<uint, uint, int*, void> GetShaderiv;
    public readonly delegate* unmanaged<uint, int, int*, byte*, void> GetShaderInfoLog;
    public readonly delegate* unmanaged<uint, void> DeleteShader;
    public readonly delegate* unmanaged<uint> CreateProgram;
    public readonly delegate* unmanaged<uint, uint, void> AttachShader;
    /// <summary>
    /// The binding takes effect at the next LinkProgram, so it has to be called before linking. The
    /// name is a zero-terminated byte string.
    /// </summary>
    public readonly delegate* unmanaged<uint, uint, byte*, void> BindAttribLocation;
    public readonly delegate* unmanaged<uint, void> LinkProgram;
    public readonly delegate* unmanaged<uint, uint, int*, void> GetProgramiv;
    public readonly delegate* unmanaged<uint, int, int*, byte*, void> GetProgramInfoLog;
    public readonly delegate* unmanaged<uint, void> DeleteProgram;
    public readonly delegate* unmanaged<uint, void> UseProgram;
    /// <summary>
    /// Returns -1 for a name that is not an active uniform, which includes one the shader compiler
    /// removed as unused. The Uniform calls silently ignore location -1.
    /// </summary>
    public readonly delegate* unmanaged<uint, byte*, int> GetUniformLocation;
    public readonly delegate* unmanaged<int, int, void> Uniform1i;
    public readonly delegate* unmanaged<int, int, float*, void> Uniform1fv;
    public readonly delegate* unmanaged<int, int, float*, void> Uniform2fv;
    public readonly delegate* unmanaged<int, int, float*, void> Uniform3fv;
    public readonly delegate* unmanaged<int, int, float*, void> Uniform4fv;
    /// <summary>
    /// The int after the location counts matrices, not floats: 2 here reads 18 floats, and 2 in the
    /// 4x4 version reads 32. The byte asks GL to transpose each matrix while reading.
    /// </summary>
    public readonly delegate* unmanaged<int, int, byte, float*, void> UniformMatrix3fv;
    public readonly delegate* unmanaged<int, int, byte, float*, void> UniformMatrix4fv;
    public readonly delegate* unmanaged<uint, void> ActiveTexture;
    public readonly delegate* unmanaged<uint, uint, void> BindTexture;
    public readonly delegate* unmanaged<int, uint*, void> GenTextures;
    public readonly delegate* unmanaged<int, uint*, void> DeleteTextures;
    /// <summary>
    /// The internal format, third in the list, is int while the pixel format and type near the end
    /// are uint, as GL declares them. Null pixels allocate the level without filling it, unless an
    /// unpack buffer is bound.
    /// </summary>
    public readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexImage2D;
    public readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexSubImage2D;
    public readonly delegate* unmanaged<uint, int, int, int, int, int, int, uint, uint, void*, void> TexImage3D;
    public readonly delegate* unmanaged<uint, uint, int, void> TexParameteri;
    public readonly delegate* unmanaged<uint, uint, uint, void> TexBuffer;
    public readonly delegate* unmanaged<uint, void> GenerateMipmap;
    /// <summary>
    /// Sets row alignment among other things. With GL's default unpack alignment of 4, a row of 5
    /// one-byte pixels is read as 8 bytes, so tightly packed rows need the alignment set to 1.
    /// </summary>
    public readonly delegate* unmanaged<uint, int, void> PixelStorei;
    public readonly delegate* unmanaged<int, uint*, void> GenFramebuffers;
    public readonly delegate* unmanaged<uint, uint, void> BindFramebuffer;
    public readonly delegate* unmanaged<uint, uint, uint, uint, int, void> FramebufferTexture2D;
    public readonly delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
    public readonly delegate* unmanaged<uint, uint> CheckFramebufferStatus;
    public readonly delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
    public readonly delegate* unmanaged<int, uint*, void> GenRenderbuffers;
    public readonly delegate* unmanaged<uint, uint, void> BindRenderbuffer;
    public readonly delegate* unmanaged<uint, uint, int, int, void> RenderbufferStorage;
    public readonly delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisample;
    public readonly delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
    public readonly delegate* unmanaged<uint, void> DrawBuffer;
    public readonly delegate* unmanaged<uint, void> ReadBuffer;
    /// <summary>
    /// The eight ints are two pairs of opposite corners, source first and then destination, not
    /// positions with sizes. A 100 by 50 area starting at (10, 20) is passed as 10, 20, 110, 70.
    /// </summary>
    public readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;
    /// <summary>
    /// The void pointer is a byte offset into the bound index buffer, and the last int is added to
    /// each index before the vertex is fetched: index 2 with a base of 100 reads vertex 102. Meshes
    /// can so share one vertex buffer and keep small indices.
    /// </summary>
    public readonly delegate* unmanaged<uint, int, uint, void*, int, void> DrawElementsBaseVertex;
    /// <summary>
    /// The instance count comes before the base vertex. Both are int, so swapping them compiles and
    /// draws the wrong thing.
    /// </summary>
    public readonly delegate* unmanaged<uint, int, uint, void*, int, int, void> DrawElementsInstancedBaseVertex;
    public readonly delegate* unmanaged<int, int, int, int, uint, uint, void*, void> ReadPixels;

    /// <summary>
    /// Private, so that TryLoad is the only way to an instance. Adding an entry point takes a field
    /// above and a line here with the same signature and the exact GL name; a misspelt name is
    /// found only at run time. The new function also becomes a requirement, because one unresolved
    /// name makes the whole load fail.
    /// </summary>
    private GlApi()
    {
        GetError = (delegate* unmanaged<uint>)Load("glGetError");
        GetIntegerv = (delegate* unmanaged<uint, int*, void>)Load("glGetIntegerv");
        Enable = (delegate* unmanaged<uint, void>)Load("glEnable");
        Disable = (delegate* unmanaged<uint, void>)Load("glDisable");
        Viewport = (delegate* unmanaged<int, int, int, int, void>)Load("glViewport");
        Scissor = (delegate* unmanaged<int, int, int, int, void>)Load("glScissor");
        ClearColor = (delegate* unmanaged<float, float, float, float, void>)Load("glClearColor");
        ClearDepth = (delegate* unmanaged<double, void>)Load("glClearDepth");
        ClearStencil = (delegate* unmanaged<int, void>)Load("glClearStencil");
        Clear = (delegate* unmanaged<uint, void>)Load("glClear");
        BlendFuncSeparate = (delegate* unmanaged<uint, uint, uint, uint, void>)Load("glBlendFuncSeparate");
        BlendEquation = (delegate* unmanaged<uint, void>)Load("glBlendEquation");
        DepthMask = (delegate* unmanaged<byte, void>)Load("glDepthMask");
        DepthFunc = (delegate* unmanaged<uint, void>)Load("glDepthFunc");
        CullFace = (delegate* unmanaged<uint, void>)Load("glCullFace");
        FrontFace = (delegate* unmanaged<uint, void>)Load("glFrontFace");
        ColorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)Load("glColorMask");
        StencilFunc = (delegate* unmanaged<uint, int, uint, void>)Load("glStencilFunc");
        StencilOp = (delegate* unmanaged<uint, uint, uint, void>)Load("glStencilOp");
        StencilMask = (delegate* unmanaged<uint, void>)Load("glStencilMask");
        PolygonOffset = (delegate* unmanaged<float, float, void>)Load("glPolygonOffset");
        GenVertexArrays = (delegate* unmanaged<int, uint*, void>)Load("glGenVertexArrays");
        BindVertexArray = (delegate* unmanaged<uint, void>)Load("glBindVertexArray");
        DeleteVertexArrays = (delegate* unmanaged<int, uint*, void>)Load("glDeleteVertexArrays");
        GenBuffers = (delegate* unmanaged<int, uint*, void>)Load("glGenBuffers");
        BindBuffer = (delegate* unmanaged<uint, uint, void>)Load("glBindBuffer");
        BufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)Load("glBufferData");
        BufferSubData = (delegate* unmanaged<uint, nint, nint, void*, void>)Load("glBufferSubData");
        DeleteBuffers = (delegate* unmanaged<int, uint*, void>)Load("glDeleteBuffers");
        EnableVertexAttribArray = (delegate* unmanaged<uint, void>)Load("glEnableVertexAttribArray");
        DisableVertexAttribArray = (delegate* unmanaged<uint, void>)Load("glDisableVertexAttribArray");
        VertexAttribPointer = (delegate* unmanaged<uint, int, uint, byte, int, void*, void>)Load("glVertexAttribPointer");
        VertexAttribDivisor = (delegate* unmanaged<uint, uint, void>)Load("glVertexAttribDivisor");
        VertexAttrib4f = (delegate* unmanaged<uint, float, float, float, float, void>)Load("glVertexAttrib4f");
        CreateShader = (delegate* unmanaged<uint, uint>)Load("glCreateShader");
        ShaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)Load("glShaderSource");
        CompileShader = (delegate* unmanaged<uint, void>)Load("glCompileShader");
        GetShaderiv = (delegate* unmanaged<uint, uint, int*, void>)Load("glGetShaderiv");
        GetShaderInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)Load("glGetShaderInfoLog");
        DeleteShader = (delegate* unmanaged<uint, void>)Load("glDeleteShader");
        CreateProgram = (delegate* unmanaged<uint>)Load("glCreateProgram");
        AttachShader = (delegate* unmanaged<uint, uint, void>)Load("glAttachShader");
        BindAttribLocation = (delegate* unmanaged<uint, uint, byte*, void>)Load("glBindAttribLocation");
        LinkProgram = (delegate* unmanaged<uint, void>)Load("glLinkProgram");
        GetProgramiv = (delegate* unmanaged<uint, uint, int*, void>)Load("glGetProgramiv");
        GetProgramInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)Load("glGetProgramInfoLog");
        DeleteProgram = (delegate* unmanaged<uint, void>)Load("glDeleteProgram");
        UseProgram = (delegate* unmanaged<uint, void>)Load("glUseProgram");
        GetUniformLocation = (delegate* unmanaged<uint, byte*, int>)Load("glGetUniformLocation");
        Uniform1i = (delegate* unmanaged<int, int, void>)Load("glUniform1i");
        Uniform1fv = (delegate* unmanaged<int, int, float*, void>)Load("glUniform1fv");
        Uniform2fv = (delegate* unmanaged<int, int, float*, void>)Load("glUniform2fv");
        Uniform3fv = (delegate* unmanaged<int, int, float*, void>)Load("glUniform3fv");
        Uniform4fv = (delegate* unmanaged<int, int, float*, void>)Load("glUniform4fv");
        UniformMatrix3fv = (delegate* unmanaged<int, int, byte, float*, void>)Load("glUniformMatrix3fv");
        UniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)Load("glUniformMatrix4fv");
        ActiveTexture = (delegate* unmanaged<uint, void>)Load("glActiveTexture");
        BindTexture = (delegate* unmanaged<uint, uint, void>)Load("glBindTexture");
        GenTextures = (delegate* unmanaged<int, uint*, void>)Load("glGenTextures");
        DeleteTextures = (delegate* unmanaged<int, uint*, void>)Load("glDeleteTextures");
        TexImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Load("glTexImage2D");
        TexSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Load("glTexSubImage2D");
        TexImage3D = (delegate* unmanaged<uint, int, int, int, int, int, int, uint, uint, void*, void>)Load("glTexImage3D");
        TexParameteri = (delegate* unmanaged<uint, uint, int, void>)Load("glTexParameteri");
        TexBuffer = (delegate* unmanaged<uint, uint, uint, void>)Load("glTexBuffer");
        GenerateMipmap = (delegate* unmanaged<uint, void>)Load("glGenerateMipmap");
        PixelStorei = (delegate* unmanaged<uint, int, void>)Load("glPixelStorei");
        GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Load("glGenFramebuffers");
        BindFramebuffer = (delegate* unmanaged<uint, uint, void>)Load("glBindFramebuffer");
        FramebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)Load("glFramebufferTexture2D");
        FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Load("glFramebufferRenderbuffer");
        CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)Load("glCheckFramebufferStatus");
        DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Load("glDeleteFramebuffers");
        GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Load("glGenRenderbuffers");
        BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Load("glBindRenderbuffer");
        RenderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)Load("glRenderbufferStorage");
        RenderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Load("glRenderbufferStorageMultisample");
        DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Load("glDeleteRenderbuffers");
        DrawBuffer = (delegate* unmanaged<uint, void>)Load("glDrawBuffer");
        ReadBuffer = (delegate* unmanaged<uint, void>)Load("glReadBuffer");
        BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Load("glBlitFramebuffer");
        DrawElementsBaseVertex = (delegate* unmanaged<uint, int, uint, void*, int, void>)Load("glDrawElementsBaseVertex");
        DrawElementsInstancedBaseVertex = (delegate* unmanaged<uint, int, uint, void*, int, int, void>)Load("glDrawElementsInstancedBaseVertex");
        ReadPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)Load("glReadPixels");
    }

    /// <summary>Deletes a frame buffer when there is one and forgets its name.</summary>
    public void DeleteFramebuffer(ref uint name)
    {
        // The name is copied to a local because the address of a ref parameter cannot be taken
        // without pinning it, while a local's can. GL reads the single name during the call.
        uint n = name;
        if (n != 0)
        {
            DeleteFramebuffers(1, &n);
        }

        // Clearing the caller's variable makes a second call harmless: it finds 0 and skips GL, so
        // a name that GL has since handed out again is not deleted by mistake.
        name = 0;
    }

    /// <summary>Deletes a render buffer when there is one and forgets its name.</summary>
    public void DeleteRenderbuffer(ref uint name)
    {
        // Works as DeleteFramebuffer does: local copy, delete only when the name is not 0, then
        // reset the caller's variable.
        uint n = name;
        if (n != 0)
        {
            DeleteRenderbuffers(1, &n);
        }

        name = 0;
    }

    /// <summary>The entry points, or null (with the missing name) when the GL library lacks one.</summary>
    public static GlApi? TryLoad(out string? missing)
    {
        // Only addresses are looked up here and no GL function is called. An exception leaves the
        // constructor before the instance is returned, so no half-filled table gets out.
        try
        {
            missing = null;
            return new GlApi();
        }
        catch (EntryPointNotFoundException e)
        {
            // When Load throws, the message is just the GL name, such as glTexBuffer. The same
            // exception type comes from the runtime, with its own wording, if the library does not
            // export glXGetProcAddressARB.
            missing = e.Message;
            return null;
        }
        catch (DllNotFoundException e)
        {
            // The library itself could not be loaded. This shows at the first Load call, and the
            // text is the runtime's description rather than a function name.
            missing = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Turns one GL name into a non-zero address or throws, so the constructor can cast each result
    /// without a check of its own.
    /// </summary>
    private static nint Load(string name)
    {
        nint address;
        // The encoder adds no terminator, so a zero is appended for the C side: glClear becomes 8
        // bytes. The array is pinned so that the garbage collector cannot move it during the call.
        fixed (byte* text = System.Text.Encoding.ASCII.GetBytes(name + "\0"))
        {
            address = glXGetProcAddressARB(text);
        }

        // A zero address is how the lookup reports an unknown name. Throwing at load time names
        // the function, where calling through a null pointer later would crash the process.
        return address != 0 ? address : throw new EntryPointNotFoundException(name);
    }

    /// <summary>
    /// The native name is taken from the method name, so renaming the method breaks the import
    /// unless an EntryPoint is given.
    /// </summary>
    [LibraryImport(Gl)]
    private static partial nint glXGetProcAddressARB(byte* name);
}
