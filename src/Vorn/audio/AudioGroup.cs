using Vorn.Engine.Scene;

namespace Vorn.Audio;

/// <summary>Named groups of effect instance ids on one object, each kept to at most N live effects.</summary>
/// <remarks>Thread: main only. Added to an object on demand by the audio manager.</remarks>
public sealed class AudioGroup : Behaviour
{
    /// <summary>Group name → instance ids in play order.</summary>
    public readonly Dictionary<string, List<int>> groupInfos = new(StringComparer.Ordinal);

    /// <summary>
    /// Appends <paramref name="newAudio"/> to the group; when the group then holds more than
    /// <paramref name="groupNum"/> ids, removes and returns the oldest, else -1.
    /// </summary>
    public int checkGroup(string groupName, int groupNum, int newAudio)
    {
        if (!groupInfos.TryGetValue(groupName, out List<int>? ids))
        {
            ids = new List<int>();
            groupInfos.Add(groupName, ids);
        }

        ids.Add(newAudio);
        if (ids.Count <= groupNum)
        {
            return -1;
        }

        int oldest = ids[0];
        ids.RemoveAt(0);
        return oldest;
    }
}
