using Vorn.Engine.Scene;

namespace Vorn.Engine.Assets;

/// <summary>
/// Makes scene objects from templates: the tree with transforms and components, fields applied with
/// references inside the tree mapped to the new copy, asset references shared. Every object it makes
/// remembers its node, so that <see cref="Copy"/> can make it again.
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

        return Build([template.Root], parent, new TemplateOrigin(this, template, new TemplateReferences()), activate: true)[0];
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
        return Build(roots, parent, new TemplateOrigin(this, null, new TemplateReferences()), activate: true);
    }

    /// <summary>
    /// A new copy of <paramref name="original"/> and its children, made again from the nodes of the template
    /// copy it belongs to: the components get the template's fields, references to objects inside the copied
    /// part point into the new copy and references outside it to the original's copy (as a copy of a live
    /// object keeps pointing at its surroundings); the root takes the original's local transform and active
    /// state. None when the original was not made from a template or its template is gone.
    /// </summary>
    public static GameObject? Copy(GameObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed || original.TemplateNode is not { } node || original.Origin is not { IsLive: true } origin)
        {
            return null;
        }

        Transform source = original.Transform;
        GameObject copy = origin.Instantiator.Build([node], parent,
            new TemplateOrigin(origin.Instantiator, origin.Template, new TemplateReferences(origin.References)), activate: false)[0];
        Transform t = copy.Transform;
        t.LocalPosition = source.LocalPosition;
        t.LocalRotation = source.LocalRotation;
        t.LocalScale = source.LocalScale;
        copy.SetActive(original.ActiveSelf);
        return copy;
    }

    private GameObject[] Build(IReadOnlyList<TemplateNode> roots, Transform? parent, TemplateOrigin origin, bool activate)
    {
        var pending = new List<(Component Component, TemplateComponent Source)>();
        var made = new GameObject[roots.Count];
        for (int i = 0; i < roots.Count; i++)
        {
            made[i] = Build(roots[i], parent, origin, pending, isRoot: true);
        }

        TemplateReferences refs = origin.References;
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

        if (activate)
        {
            for (int i = 0; i < roots.Count; i++)
            {
                made[i].SetActive(roots[i].Active);
            }
        }

        return made;
    }

    private GameObject Build(TemplateNode node, Transform? parent, TemplateOrigin origin, List<(Component, TemplateComponent)> pending, bool isRoot)
    {
        TemplateReferences refs = origin.References;
        var go = new GameObject(node.Name) { TemplateNode = node, Origin = origin };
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
            Build(child, go.Transform, origin, pending, isRoot: false);
        }

        return go;
    }
}
