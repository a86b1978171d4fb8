namespace Vorn.Engine.Video;

/// <summary>An Ogg Theora video file held in memory, as a player plays it.</summary>
public sealed class VideoClip
{
    public VideoClip(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        Name = name;
        Data = data;
    }

    public string Name { get; }

    public byte[] Data { get; }
}
