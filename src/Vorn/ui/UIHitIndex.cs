using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Mathematics;
using Vorn.Engine.Physics;
using Vorn.Engine.Scene;

namespace Vorn.UI;

/// <summary>
/// What the UI cameras hit: the box colliders of the physics world that lie under a panel, grouped by
/// panel, each panel's boxes filed in a grid in its own space. A ray meets each panel's plane once; the
/// panels are asked from the one drawn last, and the first box that holds the point wins.
/// </summary>
/// <remarks>
/// Thread: main only. It follows the world once a frame, at the first question: the boxes that joined or
/// left (by the world's structure version), and those whose placement changed (by their transforms' change
/// stamps). A panel that scrolls moves its boxes with it, so its grid stays as it is. Colliders that are not
/// boxes, and boxes under no panel, are not UI and are not hit.
/// </remarks>
internal sealed class UIHitIndex
{
    private readonly Dictionary<BoxCollider, UIHitEntry> _entries = new();
    private readonly List<UIHitEntry> _list = new();
    private readonly List<UIHitGroup> _groups = new();
    private readonly Dictionary<UIPanel, UIHitGroup> _groupOf = new();
    private Dictionary<Collider, int> _outside = new();
    private Dictionary<Collider, int> _outsideNext = new();
    private readonly List<Collider> _scratch = new();
    private readonly List<UIWidget> _childWidgets = new();
    private readonly List<int> _dropped = new();
    private PhysicsWorld? _physics;
    private int _version = int.MinValue;
    private int _panelsVersion = int.MinValue;
    private int _frame = int.MinValue;
    private int _generation;

    /// <summary>The top box under the ray within <paramref name="range"/> on the layers of <paramref name="mask"/>.</summary>
    public bool Raycast(UIKit kit, PhysicsWorld physics, int frame, Ray ray, float range, int mask, out RaycastHit hit)
    {
        hit = default;
        Refresh(kit, physics, frame);
        for (int g = 0; g < _groups.Count; g++)
        {
            UIHitGroup group = _groups[g];
            UIPanel panel = group.Panel;
            if (group.Entries.Count == 0 || !panel.Enabled)
            {
                continue;
            }

            Transform pt = panel.Transform;
            Vector3 normal = Vector3.Transform(-Vector3.UnitZ, pt.Rotation);
            float along = Vector3.Dot(ray.Direction, normal);
            if (MathF.Abs(along) < 1e-7f)
            {
                continue;
            }

            float enter = Vector3.Dot(pt.Position - ray.Origin, normal) / along;
            if (enter < 0f || enter > range || !float.IsFinite(enter))
            {
                continue;
            }

            Vector3 world = ray.GetPoint(enter);
            Vector3 local = Vector3.Transform(world, group.WorldToPanel);
            ReadOnlySpan<UIHitEntry> cell = group.At(new Vector2(local.X, local.Y));
            if (cell.IsEmpty || !panel.IsInsideClips(world))
            {
                continue;
            }

            for (int i = 0; i < cell.Length; i++)
            {
                UIHitEntry e = cell[i];
                if (Takes(e, mask, local, world))
                {
                    hit = new RaycastHit(e.Box, world, along < 0f ? normal : -normal, enter);
                    return true;
                }
            }
        }

        return false;
    }

    private static bool Takes(UIHitEntry e, int mask, Vector3 local, Vector3 world)
    {
        BoxCollider box = e.Box;
        if (box.IsDestroyed || !box.Enabled || !e.Contains(local))
        {
            return false;
        }

        GameObject go = box.GameObject;
        if (!go.ActiveInHierarchy || (mask & (1 << go.Layer)) == 0)
        {
            return false;
        }

        if (e.Widget is { } w && (w.IsDestroyed || !w.Enabled || !w.isVisible || (w.hitCheck is { } check && !check(world))))
        {
            return false;
        }

        return true;
    }

    /// <summary>Brings the index up to the world's state of this frame.</summary>
    private void Refresh(UIKit kit, PhysicsWorld physics, int frame)
    {
        bool structure = !ReferenceEquals(physics, _physics) || physics.StructureVersion != _version || kit.PanelsVersion != _panelsVersion;
        if (!structure && frame == _frame)
        {
            return;
        }

        _frame = frame;
        kit.SortPanels();
        if (structure)
        {
            bool panelsChanged = kit.PanelsVersion != _panelsVersion;
            _physics = physics;
            _version = physics.StructureVersion;
            _panelsVersion = kit.PanelsVersion;
            Collect(physics, panelsChanged);
        }

        RefreshGroups();
        RefreshEntries();
        RefreshOutside();
        for (int g = _groups.Count - 1; g >= 0; g--)
        {
            UIHitGroup group = _groups[g];
            if (group.Entries.Count == 0 || group.Panel.IsDestroyed)
            {
                _groups.RemoveAt(g);
                _groupOf.Remove(group.Panel);
            }
            else if (group.Dirty)
            {
                group.Rebuild();
            }
        }

        // the panel drawn last is asked first; the groups are few and nearly sorted already
        for (int i = 1; i < _groups.Count; i++)
        {
            UIHitGroup g = _groups[i];
            int j = i - 1;
            while (j >= 0 && _groups[j].Panel.DrawOrder < g.Panel.DrawOrder)
            {
                _groups[j + 1] = _groups[j];
                j--;
            }

            _groups[j + 1] = g;
        }
    }

    /// <summary>Takes the boxes that joined the world and lets go of those that left it.</summary>
    private void Collect(PhysicsWorld physics, bool panelsChanged)
    {
        int generation = ++_generation;
        _outsideNext.Clear();
        IReadOnlyList<Collider> colliders = physics.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            if (colliders[i] is not BoxCollider box)
            {
                continue;
            }

            if (_entries.TryGetValue(box, out UIHitEntry? known))
            {
                known.Seen = generation;
                if (panelsChanged)
                {
                    // a panel came or went: the box may belong to another one now, or to none
                    Join(known, UIPanel.Find(box.Transform));
                }

                continue;
            }

            if (!panelsChanged && _outside.TryGetValue(box, out int stamp))
            {
                _outsideNext[box] = stamp;
            }
            else if (UIPanel.Find(box.Transform) is { } panel)
            {
                Add(box, panel).Seen = generation;
            }
            else
            {
                _outsideNext[box] = box.Transform.ChangeStamp;
            }
        }

        (_outside, _outsideNext) = (_outsideNext, _outside);
        for (int i = _list.Count - 1; i >= 0; i--)
        {
            UIHitEntry e = _list[i];
            if (e.Seen != generation)
            {
                Drop(i);
            }
            else if (e.Group is null)
            {
                Drop(i);
                _outside[e.Box] = e.Transform.ChangeStamp;
            }
        }
    }

    private UIHitEntry Add(BoxCollider box, UIPanel panel)
    {
        var entry = new UIHitEntry(box) { Seen = _generation };
        _entries.Add(box, entry);
        _list.Add(entry);
        Join(entry, panel);
        return entry;
    }

    private void Drop(int index)
    {
        UIHitEntry e = _list[index];
        Join(e, null);
        _entries.Remove(e.Box);
        _list.RemoveAt(index);
    }

    private void RefreshGroups()
    {
        for (int g = 0; g < _groups.Count; g++)
        {
            UIHitGroup group = _groups[g];
            Transform t = group.Panel.Transform;
            if (t.ChangeStamp != group.PanelStamp)
            {
                group.PanelStamp = t.ChangeStamp;
                group.WorldToPanel = Matrix4x4.Invert(t.LocalToWorldMatrix, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity;
            }
        }
    }

    private void RefreshEntries()
    {
        _dropped.Clear();
        for (int i = 0; i < _list.Count; i++)
        {
            UIHitEntry e = _list[i];
            if (e.Box.IsDestroyed)
            {
                continue;
            }

            UIHitGroup? group = e.Group;
            int stamp = e.Transform.ChangeStamp;
            bool moved = stamp != e.Stamp;
            if (moved && group is not null && group.PanelStamp == e.PanelStamp)
            {
                // moved on its own, not with its panel: it may have gone under another one
                UIPanel? panel = UIPanel.Find(e.Transform);
                if (!ReferenceEquals(panel, group.Panel))
                {
                    Join(e, panel);
                    group = e.Group;
                }
            }

            if (group is null)
            {
                _dropped.Add(i);
                continue;
            }

            bool changed = false;
            if (moved || group.PanelStamp != e.PanelStamp || e.Box.Center != e.Center || e.Box.Size != e.Size)
            {
                e.Stamp = stamp;
                e.PanelStamp = group.PanelStamp;
                changed = e.Place(group.WorldToPanel);
            }

            (int depth, int sequence) = Rank(e, moved);
            if (depth != e.Depth || sequence != e.Sequence)
            {
                e.Depth = depth;
                e.Sequence = sequence;
                changed = true;
            }

            if (changed)
            {
                group.Dirty = true;
            }
        }

        for (int k = _dropped.Count - 1; k >= 0; k--)
        {
            UIHitEntry e = _list[_dropped[k]];
            Drop(_dropped[k]);
            _outside[e.Box] = e.Transform.ChangeStamp;
        }
    }

    // boxes that were under no panel may have been put under one since
    private void RefreshOutside()
    {
        if (_outside.Count == 0)
        {
            return;
        }

        _scratch.Clear();
        foreach (KeyValuePair<Collider, int> pair in _outside)
        {
            if (!pair.Key.IsDestroyed && pair.Key.Transform.ChangeStamp != pair.Value)
            {
                _scratch.Add(pair.Key);
            }
        }

        for (int i = 0; i < _scratch.Count; i++)
        {
            var box = (BoxCollider)_scratch[i];
            if (UIPanel.Find(box.Transform) is { } panel)
            {
                _outside.Remove(box);
                Add(box, panel);
            }
            else
            {
                _outside[box] = box.Transform.ChangeStamp;
            }
        }
    }

    private (int Depth, int Sequence) Rank(UIHitEntry e, bool moved)
    {
        if (e.Widget is { IsDestroyed: false } w)
        {
            return (w.depth, w.Sequence);
        }

        if (!moved && e.Stamp != int.MinValue)
        {
            return (e.Depth, e.Sequence);
        }

        // a box over widgets below it counts as the highest of them
        List<UIWidget> widgets = _childWidgets;
        e.Box.GameObject.GetComponentsInChildren(false, widgets);
        int depth = int.MinValue, sequence = 0;
        for (int i = 0; i < widgets.Count; i++)
        {
            if (widgets[i].Enabled && widgets[i].depth > depth)
            {
                depth = widgets[i].depth;
                sequence = widgets[i].Sequence;
            }
        }

        widgets.Clear();
        return (depth == int.MinValue ? 0 : depth, sequence);
    }

    private void Join(UIHitEntry e, UIPanel? panel)
    {
        if (ReferenceEquals(e.Group?.Panel, panel))
        {
            return;
        }

        if (e.Group is { } old)
        {
            old.Entries.Remove(e);
            old.Dirty = true;
        }

        e.Group = null;
        e.PanelStamp = int.MinValue;
        if (panel is null)
        {
            return;
        }

        if (!_groupOf.TryGetValue(panel, out UIHitGroup? group))
        {
            group = new UIHitGroup(panel);
            _groupOf.Add(panel, group);
            _groups.Add(group);
            Transform t = panel.Transform;
            group.PanelStamp = t.ChangeStamp;
            group.WorldToPanel = Matrix4x4.Invert(t.LocalToWorldMatrix, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity;
        }

        group.Entries.Add(e);
        group.Dirty = true;
        e.Group = group;
    }
}
