using System.Runtime.InteropServices;

namespace Vorn.Engine.Raylib;

/// <summary>Reads the current GL context's identity. Main thread only, with the window's context current.</summary>
internal static unsafe partial class GlInfo
{
    private const string Gl = "libGL.so.1";
    private const uint Vendor = 0x1F00;
    private const uint Renderer = 0x1F01;
    private const uint Version = 0x1F02;
    private const uint MaxTextureSize = 0x0D33;

    /// <summary>The context's strings, or null when the GL library cannot be reached.</summary>
    public static GraphicsDeviceInfo? Read()
    {
        try
        {
            int maxTexture = 0;
            glGetIntegerv(MaxTextureSize, &maxTexture);
            return new GraphicsDeviceInfo(Text(Vendor), Text(Renderer), Text(Version), maxTexture);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static string Text(uint name) => Marshal.PtrToStringUTF8((nint)glGetString(name)) ?? string.Empty;

    [LibraryImport(Gl)]
    private static partial byte* glGetString(uint name);

    [LibraryImport(Gl)]
    private static partial void glGetIntegerv(uint name, int* data);
}
