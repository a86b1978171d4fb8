using System.Text.Json;
using Vorn.Engine.Assets;

namespace Vorn.Build;

/// <summary>Reads the JSON of a source file; bad JSON and names or strings that are not text are refused, naming the file.</summary>
internal static class SourceJson
{
    public static JsonElement Parse(byte[] bytes, string file, int maxDepth)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = maxDepth });
            if (JsonText.Problem(doc.RootElement) is { } problem)
            {
                throw new BuildException(file + ": " + problem);
            }

            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new BuildException(file + ": bad JSON: " + e.Message, e);
        }
    }
}
