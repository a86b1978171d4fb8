using Vorn.Engine.Scene;

namespace Vorn.Engine.Assets;

/// <summary>
/// Makes scene objects from templates: the tree with transforms and components, fields applied with
/// references inside the tree mapped to the new copy, asset references shared.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class TemplateInstantiator
{
    private readonly ComponentTypeRegistry _types;

    public TemplateInstantiator(ComponentTypeRegistry types)
    {
        _types = types;
    }

    /// <summary>A new copy of the template under <paramref name="parent"/> (a scene root when null).</summary>
    public GameObject Instantiate(ObjectTemplate template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed)
        {
            throw new InvalidOperationException("the template was destroyed");
        }

        return Instantiate(template.Root, parent);
    }

    /// <summary>A new copy of one node tree.</summary>
    public GameObject Instantiate(TemplateNode root, Transform? parent = null) => InstantiateAll([root], parent)[0];

    /// <summary>
    /// New copies of several trees that refer into each other, as the roots of one scene do: every tree is
    /// built before any field is applied, so a reference from one root into another resolves.
    /// </summary>
    public GameObject[] InstantiateAll(IReadOnlyList<TemplateNode> roots, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(roots);
        var refs = new TemplateReferences();
        var pending = new List<(Component Component, TemplateComponent Source)>();
        var made = new GameObject[roots.Count];
        for (int i = 0; i < roots.Count; i++)
        {
            made[i] = Build(roots[i], parent, refs, pending, isRoot: true);
        }

        foreach (var (component, source) in pending)
        {
            if (component is ITemplateFields target)
            {
                target.ApplyFields(source.Fields, refs);
            }

            if (component is Behaviour behaviour)
            {
                behaviour.Enabled = source.Enabled;
            }
        }

        for (int i = 0; i < roots.Count; i++)
        {
            made[i].SetActive(roots[i].Active);
        }

        return made;
    }

    private GameObject Build(TemplateNode node, Transform? parent, TemplateReferences refs, List<(Component, TemplateComponent)> pending, bool isRoot)
    {
        var go = new GameObject(node.Name);
        if (isRoot)
        {
            // Built inactive so that components wake only once every field is in place.
            go.SetActive(false);
        }
        else
        {
            go.SetActive(node.Active);
        }

        go.Layer = node.Layer;
        go.Tag = node.Tag;
        if (parent is not null)
        {
            go.Transform.SetParent(parent, worldPositionStays: false);
        }

        go.Transform.LocalPosition = node.LocalPosition;
        go.Transform.LocalRotation = node.LocalRotation;
        go.Transform.LocalScale = node.LocalScale;
        refs.Add(node.FileId, go);
        foreach (var c in node.Components)
        {
            var component = _types.Create(go, c);
            refs.Add(c.FileId, component);
            pending.Add((component, c));
        }

        foreach (var child in node.Children)
        {
            Build(child, go.Transform, refs, pending, isRoot: false);
        }

        return go;
    }
}
