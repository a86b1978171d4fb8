using Vorn.Engine.Scene;

namespace Vorn.Script;

/// <summary>Texts that name scene objects in the script host's log lines.</summary>
internal static class ScriptPaths
{
    /// <summary>The object's name followed by its ancestors' names, nearest first, joined by "/".</summary>
    public static string FullPath(GameObject go)
    {
        string path = go.Name;
        for (Transform? t = go.Transform.Parent; t is not null; t = t.Parent)
        {
            path += "/" + t.GameObject.Name;
        }

        return path;
    }
}
