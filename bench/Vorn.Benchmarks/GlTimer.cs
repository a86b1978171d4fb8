using System.Runtime.InteropServices;

namespace Vorn.Benchmarks;

/// <summary>
/// A GL timer query around a stretch of GL work: <see cref="End"/> waits for the work and answers how long
/// the GL took for it, in nanoseconds. Main thread, with the window's context current.
/// </summary>
internal sealed unsafe partial class GlTimer : IDisposable
{
    private const uint TimeElapsed = 0x88BF;
    private const uint QueryResult = 0x8866;

    private readonly delegate* unmanaged<int, uint*, void> _genQueries;
    private readonly delegate* unmanaged<int, uint*, void> _deleteQueries;
    private readonly delegate* unmanaged<uint, uint, void> _beginQuery;
    private readonly delegate* unmanaged<uint, void> _endQuery;
    private readonly delegate* unmanaged<uint, uint, ulong*, void> _getResult;
    private readonly delegate* unmanaged<void> _finish;
    private uint _query;

    private GlTimer(nint gen, nint delete, nint begin, nint end, nint result, nint finish)
    {
        _finish = (delegate* unmanaged<void>)finish;
        _genQueries = (delegate* unmanaged<int, uint*, void>)gen;
        _deleteQueries = (delegate* unmanaged<int, uint*, void>)delete;
        _beginQuery = (delegate* unmanaged<uint, uint, void>)begin;
        _endQuery = (delegate* unmanaged<uint, void>)end;
        _getResult = (delegate* unmanaged<uint, uint, ulong*, void>)result;
        uint q;
        _genQueries(1, &q);
        _query = q;
    }

    /// <summary>A timer, or null when the GL library lacks timer queries.</summary>
    public static GlTimer? TryCreate()
    {
        nint gen = Load("glGenQueries");
        nint delete = Load("glDeleteQueries");
        nint begin = Load("glBeginQuery");
        nint end = Load("glEndQuery");
        nint result = Load("glGetQueryObjectui64v");
        nint finish = Load("glFinish");
        return gen == 0 || delete == 0 || begin == 0 || end == 0 || result == 0 || finish == 0 ? null : new GlTimer(gen, delete, begin, end, result, finish);
    }

    /// <summary>Waits until the GL has done all the work queued so far.</summary>
    public void Finish() => _finish();

    public void Begin() => _beginQuery(TimeElapsed, _query);

    /// <summary>
    /// Finishes the GL work queued so far and runs one empty query. The first query after the GL went idle
    /// reports tens of milliseconds for no work on a busy machine (the software rasterizer's threads waking),
    /// so a query begun after this one times only its own work.
    /// </summary>
    public void Settle()
    {
        _finish();
        Begin();
        End();
    }

    public long End()
    {
        _endQuery(TimeElapsed);
        ulong elapsed;
        _getResult(_query, QueryResult, &elapsed);
        return (long)elapsed;
    }

    public void Dispose()
    {
        uint q = _query;
        if (q != 0)
        {
            _deleteQueries(1, &q);
            _query = 0;
        }
    }

    private static nint Load(string name)
    {
        fixed (byte* text = System.Text.Encoding.ASCII.GetBytes(name + "\0"))
        {
            return glXGetProcAddressARB(text);
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial nint glXGetProcAddressARB(byte* name);
}
