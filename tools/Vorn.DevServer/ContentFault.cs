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

    /// <summary>Half the body is sent, then the connection is cut (reset) without ending the response.</summary>
    Cut,

    /// <summary>A first request is sent on to the same file with a 302 redirect; the second is served.</summary>
    Redirect,

    /// <summary>The body goes out chunked, without a Content-Length.</summary>
    NoLength,
}
