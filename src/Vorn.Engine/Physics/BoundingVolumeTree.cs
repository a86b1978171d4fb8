using System.Numerics;

namespace Vorn.Engine.Physics;

/// <summary>
/// A bounding-volume tree over boxes, built top-down by median splits (so its depth stays near log2 of the
/// item count whatever the layout). Ray walks visit the nearer child first and stop at the visitor's
/// current distance; visitors are structs passed by reference, so walks allocate nothing. Thread: main.
/// </summary>
internal sealed class BoundingVolumeTree
{
    private const int LeafSize = 4;
    private const int MaxDepth = 64;

    private Node[] _nodes = [];
    private int[] _items = [];
    private Vector3[] _itemMin = [];
    private Vector3[] _itemMax = [];
    private int _nodeCount;

    public int Count { get; private set; }

    /// <summary>Rebuilds the tree over items 0..count-1 with their boxes.</summary>
    public void Build(ReadOnlySpan<Vector3> min, ReadOnlySpan<Vector3> max)
    {
        int count = min.Length;
        Count = count;
        if (_items.Length < count)
        {
            _items = new int[count];
            _itemMin = new Vector3[count];
            _itemMax = new Vector3[count];
        }

        min.CopyTo(_itemMin);
        max.CopyTo(_itemMax);
        for (int i = 0; i < count; i++)
        {
            _items[i] = i;
        }

        // median splits leave at least two items in a leaf, so there are at most count / 2 + 1 leaves
        int needed = count + 3;
        if (_nodes.Length < needed)
        {
            _nodes = new Node[needed];
        }

        _nodeCount = 1;
        if (count > 0)
        {
            BuildNode(0, 0, count, 0);
        }
    }

    /// <summary>Visits every item whose box the ray meets within the visitor's distance.</summary>
    public void Raycast<TVisitor>(Vector3 origin, Vector3 direction, ref TVisitor visitor)
        where TVisitor : struct, IRayVisitor
    {
        if (Count == 0)
        {
            return;
        }

        Vector3 inverse = PhysicsMath.InverseDirection(direction);
        Span<int> stack = stackalloc int[MaxDepth * 2];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref Node node = ref _nodes[stack[--top]];
            if (!PhysicsMath.RayAabb(origin, inverse, node.Min, node.Max, visitor.MaxDistance, out _))
            {
                continue;
            }

            if (node.Count > 0)
            {
                for (int i = node.First; i < node.First + node.Count; i++)
                {
                    int item = _items[i];
                    if (PhysicsMath.RayAabb(origin, inverse, _itemMin[item], _itemMax[item], visitor.MaxDistance, out _)
                        && !visitor.Visit(item))
                    {
                        return;
                    }
                }

                continue;
            }

            int left = node.First, right = left + 1;
            bool hitLeft = PhysicsMath.RayAabb(origin, inverse, _nodes[left].Min, _nodes[left].Max, visitor.MaxDistance, out float tLeft);
            bool hitRight = PhysicsMath.RayAabb(origin, inverse, _nodes[right].Min, _nodes[right].Max, visitor.MaxDistance, out float tRight);
            if (hitLeft && hitRight)
            {
                // the farther child goes under the nearer, so a close hit can prune it
                bool leftFirst = tLeft <= tRight;
                stack[top++] = leftFirst ? right : left;
                stack[top++] = leftFirst ? left : right;
            }
            else if (hitLeft)
            {
                stack[top++] = left;
            }
            else if (hitRight)
            {
                stack[top++] = right;
            }
        }
    }

    /// <summary>Visits every item whose box overlaps or touches min..max.</summary>
    public void Overlap<TVisitor>(Vector3 min, Vector3 max, ref TVisitor visitor)
        where TVisitor : struct, IOverlapVisitor
    {
        if (Count == 0)
        {
            return;
        }

        Span<int> stack = stackalloc int[MaxDepth * 2];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref Node node = ref _nodes[stack[--top]];
            if (!Overlaps(node.Min, node.Max, min, max))
            {
                continue;
            }

            if (node.Count == 0)
            {
                stack[top++] = node.First;
                stack[top++] = node.First + 1;
                continue;
            }

            for (int i = node.First; i < node.First + node.Count; i++)
            {
                int item = _items[i];
                if (Overlaps(_itemMin[item], _itemMax[item], min, max))
                {
                    visitor.Visit(item);
                }
            }
        }
    }

    public static bool Overlaps(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    private void BuildNode(int index, int first, int count, int depth)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        Vector3 centreMin = new(float.MaxValue), centreMax = new(float.MinValue);
        for (int i = first; i < first + count; i++)
        {
            int item = _items[i];
            min = Vector3.Min(min, _itemMin[item]);
            max = Vector3.Max(max, _itemMax[item]);
            Vector3 centre = (_itemMin[item] + _itemMax[item]) * 0.5f;
            centreMin = Vector3.Min(centreMin, centre);
            centreMax = Vector3.Max(centreMax, centre);
        }

        ref Node node = ref _nodes[index];
        node.Min = min;
        node.Max = max;
        if (count <= LeafSize || depth >= MaxDepth - 1)
        {
            node.First = first;
            node.Count = count;
            return;
        }

        Vector3 spread = centreMax - centreMin;
        int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        int half = count / 2;
        SelectByCentre(first, first + count - 1, first + half, axis);

        // children sit side by side, so an inner node keeps only the index of the left one
        int left = _nodeCount;
        _nodeCount += 2;
        node.First = left;
        node.Count = 0;
        BuildNode(left, first, half, depth + 1);
        BuildNode(left + 1, first + half, count - half, depth + 1);
    }

    /// <summary>Quickselect: puts the k-th item by centre on the axis at k, smaller ones before it.</summary>
    private void SelectByCentre(int lo, int hi, int k, int axis)
    {
        while (hi > lo)
        {
            float pivot = Centre(_items[(lo + hi) >>> 1], axis);
            int i = lo, j = hi;
            while (i <= j)
            {
                while (Centre(_items[i], axis) < pivot)
                {
                    i++;
                }

                while (Centre(_items[j], axis) > pivot)
                {
                    j--;
                }

                if (i <= j)
                {
                    (_items[i], _items[j]) = (_items[j], _items[i]);
                    i++;
                    j--;
                }
            }

            if (k <= j)
            {
                hi = j;
            }
            else if (k >= i)
            {
                lo = i;
            }
            else
            {
                return;
            }
        }
    }

    private float Centre(int item, int axis) => (_itemMin[item][axis] + _itemMax[item][axis]) * 0.5f;

    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        public int First;
        public int Count;
    }
}
