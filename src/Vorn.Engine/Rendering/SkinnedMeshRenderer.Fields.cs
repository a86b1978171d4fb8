/*
 * Fills a skinned renderer from template values, common renderer fields first, turning object
 * references into transforms; bones or a root bone the template omits keep their current value.
 */
using Vorn.Engine.Assets;
using Vorn.Engine.Scene;

namespace Vorn.Engine.Rendering;

public sealed partial class SkinnedMeshRenderer : ITemplateFields
{
    /// <summary>The renderer fields, and "sharedMesh", "bones" (objects of the template) and "rootBone".</summary>
    public void ApplyFields(IReadOnlyDictionary<string, SerializedValue> fields, TemplateReferences references)
    {
        var f = new TemplateFieldReader(fields, references);
        ApplyRendererFields(f);
        SharedMesh = f.AssetField("sharedMesh", SharedMesh);
        if (f.Has("bones", out SerializedValue bones))
        {
            IReadOnlyList<SerializedValue> items = bones.AsList();
            var list = new Transform?[items.Count];
            for (int i = 0; i < items.Count; i++)
            {
                // An unresolved bone stays null to hold its slot, because bone i pairs with bind
                // pose i.
                list[i] = references.ResolveGameObject(items[i])?.Transform;
            }

            Bones = list;
        }

        if (f.Has("rootBone", out SerializedValue root))
        {
            // An unresolved reference clears the root, so LocalBounds falls back to the renderer's
            // own transform.
            RootBone = references.ResolveGameObject(root)?.Transform;
        }
    }
}
