/*
 * Decides how a source file is imported from the end of its name alone, without opening it.
 * TryMatch walks a fixed table from top to bottom and hands back the first row that fits: the
 * extension as the table spells it, the source kind and the kinds of objects to make. Companions
 * stands apart, and TryMatch does not consult it.
 */
using Vorn.Engine.Assets;

namespace Vorn.Build;

/// <summary>The recognised source extensions and the objects each becomes.</summary>
public static class SourceTypes
{
    /// <summary>
    /// Order matters, as the first match wins: .json must stay below the longer endings, or
    /// wall.mat.json would be taken as Text instead of Material.
    /// </summary>
    private static readonly (string Extension, SourceKind Kind, AssetKind[] Kinds)[] s_table =
    {
        (".uiatlas.json", SourceKind.UIAtlas, new[] { AssetKind.GameObject, AssetKind.Texture2D, AssetKind.Material }),
        (".spritesheet.json", SourceKind.SpriteSheet, new[] { AssetKind.GameObject, AssetKind.SpriteAtlas, AssetKind.Texture2D, AssetKind.Material }),
        (".rig.json", SourceKind.Rig, new[] { AssetKind.TextAsset }),
        (".shader.json", SourceKind.Shader, new[] { AssetKind.Shader }),
        (".mat.json", SourceKind.Material, new[] { AssetKind.Material }),
        (".tpl.json", SourceKind.Template, new[] { AssetKind.GameObject }),
        (".scene.json", SourceKind.Scene, new[] { AssetKind.Scene }),
        (".anim.json", SourceKind.Clip, new[] { AssetKind.AnimationClip }),
        (".mesh.json", SourceKind.Mesh, new[] { AssetKind.Mesh }),
        (".scenedata.json", SourceKind.SceneData, new[] { AssetKind.SceneData }),
        (".navmesh.json", SourceKind.NavMesh, new[] { AssetKind.NavMeshData }),
        (".timeline.json", SourceKind.Timeline, new[] { AssetKind.TimelineAsset }),
        (".asset.json", SourceKind.Data, new[] { AssetKind.DataAsset }),
        (".atlas.json", SourceKind.Atlas, new[] { AssetKind.SpriteAtlas }),
        (".obj", SourceKind.Mesh, new[] { AssetKind.Mesh }),
        (".png", SourceKind.Texture, new[] { AssetKind.Texture2D, AssetKind.Sprite }),
        (".wav", SourceKind.Audio, new[] { AssetKind.AudioClip }),
        (".ogg", SourceKind.Audio, new[] { AssetKind.AudioClip }),
        (".mp3", SourceKind.Audio, new[] { AssetKind.AudioClip }),
        (".txt", SourceKind.Text, new[] { AssetKind.TextAsset }),
        (".bytes", SourceKind.Text, new[] { AssetKind.TextAsset }),
        (".ogv", SourceKind.Text, new[] { AssetKind.TextAsset }),
        (".json", SourceKind.Text, new[] { AssetKind.TextAsset }),
        (".csv", SourceKind.Text, new[] { AssetKind.TextAsset }),
        (".xml", SourceKind.Text, new[] { AssetKind.TextAsset }),
    };

    /// <summary>Extensions of files that are read by other sources, not imported themselves.</summary>
    public static readonly string[] Companions = { ".vert", ".frag", ".glsl", ".mtl" };

    /// <summary>The longest matching extension of a file name, or false.</summary>
    public static bool TryMatch(string fileName, out string extension, out SourceKind kind, out AssetKind[] kinds)
    {
        foreach (var (ext, k, ks) in s_table)
        {
            // Case is ignored, so STONE.PNG gives .png. The length test asks for at least one
            // character before the extension, so a file named just .png matches no row.
            if (fileName.EndsWith(ext, StringComparison.OrdinalIgnoreCase) && fileName.Length > ext.Length)
            {
                extension = ext;
                kind = k;
                // This is the table's own array, not a copy: a caller that writes to it changes
                // the result for later files.
                kinds = ks;
                return true;
            }
        }

        extension = string.Empty;
        // The default equals Texture, the first SourceKind, so only the returned false tells that
        // nothing matched.
        kind = default;
        kinds = Array.Empty<AssetKind>();
        return false;
    }
}
