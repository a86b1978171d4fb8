using Vorn.Build;
using Vorn.Engine.Assets;
using Vorn.Engine.Rendering;
using Vorn.TestSupport;

namespace Vorn.Tests.Render;

/// <summary>The content's own effect shaders and lookup textures, imported as the content build imports them.</summary>
internal static class ContentEffects
{
    public static string ShaderFolder => Path.Combine(RepositoryRoot.Find(), "content", "res", "Shaders", "common");

    /// <summary>Imports "name.shader.json" of the content's common shaders and registers it with the world.</summary>
    public static Shader LoadShader(RenderWorld world, string name)
    {
        Shader shader = ResourceImporter.LoadShaderFile(Path.Combine(ShaderFolder, name + ".shader.json"));
        world.RegisterShader(shader);
        return shader;
    }

    /// <summary>A texture of the content's effect textures, by file name without extension.</summary>
    public static Texture2D LoadTexture(string name)
    {
        byte[] png = File.ReadAllBytes(Path.Combine(RepositoryRoot.Find(), "content", "res", "Textures", "Effects", name + ".png"));
        Assert.True(PngDecoder.TryDecode(png, out int w, out int h, out byte[] rgba, out string error), error);
        return new Texture2D(name, w, h, rgba);
    }
}
