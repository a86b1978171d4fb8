namespace Vorn.DevServer;

/// <summary>Misbehaviour of a <see cref="DevGameServer"/>, to test the client's failure paths.</summary>
public enum GameFault
{
    None,

    /// <summary>Every frame goes out in writes of <see cref="DevGameServerOptions.SplitSize"/> bytes.</summary>
    SplitWrites,

    /// <summary>The first reply is written only in part, then the connection closes.</summary>
    CloseMidFrame,

    /// <summary>The first reply is replaced by a reset of the connection.</summary>
    Reset,

    /// <summary>Nothing is read from a client until <see cref="DevGameSession.ResumeReads"/>.</summary>
    StallReads,

    /// <summary>The first reply is replaced by a header whose length field is <see cref="DevGameServerOptions.BadLength"/>.</summary>
    BadLength,
}
