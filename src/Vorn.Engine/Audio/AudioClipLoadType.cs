namespace Vorn.Engine.Audio;

/// <summary>How a clip's sound is kept while it plays.</summary>
public enum AudioClipLoadType
{
    /// <summary>Decoded once into memory when its data is loaded; every voice reads the same samples.</summary>
    DecompressOnLoad = 0,

    /// <summary>Kept encoded; each playing voice decodes its own way through it.</summary>
    Streaming = 1,
}
