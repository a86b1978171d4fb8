/*
 * Keeps the world's culling groups and evaluates them over a snapshot, so a handler can add or
 * remove groups without disturbing the loop.
 */
namespace Vorn.Engine.Rendering;

public sealed partial class RenderWorld
{
    private readonly List<CullingGroup> _cullingGroups = [];
    private CullingGroup[] _cullingScratch = [];

    /// <summary>The culling groups not yet disposed.</summary>
    public int CullingGroupCount => _cullingGroups.Count;

    internal void AddCullingGroup(CullingGroup group) => _cullingGroups.Add(group);

    internal void RemoveCullingGroup(CullingGroup group) => _cullingGroups.Remove(group);

    /// <summary>Evaluates every culling group; handlers may make or dispose groups meanwhile.</summary>
    internal void EvaluateCullingGroups()
    {
        int count = _cullingGroups.Count;
        if (count == 0)
        {
            return;
        }

        // The scratch array only grows, so it may be longer than the list; the loop is bounded by
        // count.
        if (_cullingScratch.Length < count)
        {
            _cullingScratch = new CullingGroup[count];
        }

        _cullingGroups.CopyTo(_cullingScratch);
        for (int i = 0; i < count; i++)
        {
            CullingGroup group = _cullingScratch[i];
            // Clearing the slot first keeps the scratch array from holding on to a removed group.
            _cullingScratch[i] = null!;
            if (!group.IsDisposed)
            {
                group.Evaluate();
            }
        }
    }
}
