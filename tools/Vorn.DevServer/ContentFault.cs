namespace Vorn.DevServer;

/// <summary>Misbehaviour of a <see cref="DevContentHost"/>, to test the client's download failure paths.</summary>
public enum ContentFault
{
    None,

    /// <summary>Bodies go out at <see cref="DevContentHostOptions.BytesPerSecond"/>.</summary>
    Slow,

    /// <summary>The full length is announced, half the body is sent, then the connection closes.</summary>
    Truncate,

    /// <summary>One byte of the body is flipped, so the length holds and the MD5 does not.</summary>
    Corrupt,

    /// <summary>Every request under /res/ is answered with status 500.</summary>
    Status500,
}
