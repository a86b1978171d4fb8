using System.Runtime.InteropServices;
using static Vorn.Engine.Video.TheoraNative;

namespace Vorn.Engine.Video;

/// <summary>
/// Decodes the Theora video stream of an Ogg file held in memory, frame by frame, into RGBA pixels (top row
/// first, the picture region only) through Debian's libogg and libtheoradec. Other streams of the file (sound)
/// are skipped. Packets the library refuses are skipped and counted; a file cut short ends early.
/// </summary>
/// <remarks>
/// Bounded: files up to <see cref="MaxFileBytes"/>, pictures up to <see cref="MaxSide"/> a side, and frame
/// rates from 1/1000 to 1000 per second. Not thread-safe; one decoder is used by one thread at a time.
/// </remarks>
public sealed unsafe class TheoraDecoder : IDisposable
{
    public const int MaxFileBytes = 512 << 20;
    public const int MaxSide = 4096;

    private const int ChunkBytes = 64 << 10;

    private readonly byte[] _data;
    private byte* _sync;
    private byte* _stream;
    private byte* _comment;
    private Info* _info;
    private void* _decoder;
    private int _offset;
    private int _serial;
    private bool _streamOpen;
    private bool _pendingData;
    private OggPacket _pending;
    private YCbCrBuffer _ycbcr;

    private TheoraDecoder(byte[] data)
    {
        _data = data;
        _sync = (byte*)NativeMemory.AllocZeroed(SyncStateSize);
        _stream = (byte*)NativeMemory.AllocZeroed(StreamStateSize);
        _comment = (byte*)NativeMemory.AllocZeroed(CommentSize);
        _info = (Info*)NativeMemory.AllocZeroed((nuint)sizeof(Info) + 64);
    }

    ~TheoraDecoder() => Free();

    /// <summary>Width of the picture in pixels.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    public uint FrameRateNumerator { get; private set; }

    public uint FrameRateDenominator { get; private set; }

    /// <summary>Frames per second.</summary>
    public double FrameRate => (double)FrameRateNumerator / FrameRateDenominator;

    /// <summary>Frames in the file, from the last page's position (frames of a file cut short may be fewer).</summary>
    public long FrameCount { get; private set; }

    /// <summary>Packets the library refused since the decoder was opened or rewound.</summary>
    public int BadPackets { get; private set; }

    /// <summary>Reads the headers of <paramref name="data"/>.</summary>
    /// <exception cref="VideoFormatException">Not an Ogg Theora video, damaged or cut short in its headers, or beyond the bounds.</exception>
    /// <exception cref="DllNotFoundException">libogg or libtheoradec is not installed.</exception>
    public static TheoraDecoder Open(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length > MaxFileBytes)
        {
            throw new VideoFormatException($"the video file is larger than {MaxFileBytes >> 20} MiB");
        }

        var decoder = new TheoraDecoder(data);
        try
        {
            decoder.Start();
            decoder.FrameCount = decoder.CountFrames();
            return decoder;
        }
        catch
        {
            decoder.Dispose();
            throw;
        }
    }

    /// <summary>Decodes the next frame into <paramref name="rgba"/> (width × height × 4 bytes); false at the end of the stream.</summary>
    public bool ReadFrame(Span<byte> rgba, out long frameIndex)
    {
        ObjectDisposedException.ThrowIf(_decoder == null, this);
        if (rgba.Length < Width * Height * 4)
        {
            throw new ArgumentException("The pixel buffer is smaller than a frame.", nameof(rgba));
        }

        OggPacket packet;
        while (true)
        {
            if (_pendingData)
            {
                packet = _pending;
                _pendingData = false;
            }
            else if (StreamPacketOut(_stream, &packet) != 1)
            {
                if (!NextPage(out OggPage page))
                {
                    frameIndex = -1;
                    return false;
                }

                if (PageSerialNo(&page) == _serial)
                {
                    StreamPageIn(_stream, &page);
                }

                continue;
            }

            long granule;
            int result = DecodePacketIn(_decoder, &packet, &granule);
            if (result is 0 or DupFrame)
            {
                fixed (YCbCrBuffer* buffer = &_ycbcr)
                {
                    if (DecodeYCbCrOut(_decoder, buffer) == 0)
                    {
                        Convert(rgba);
                        frameIndex = GranuleFrame(_decoder, granule);
                        return true;
                    }
                }
            }

            BadPackets++;
        }
    }

    /// <summary>Back to the first frame.</summary>
    public void Rewind()
    {
        ObjectDisposedException.ThrowIf(_decoder == null, this);
        CloseStreams();
        Start();
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private void Start()
    {
        _offset = 0;
        BadPackets = 0;
        SyncInit(_sync);
        InfoInit(_info);
        CommentInit(_comment);
        void* setup = null;
        try
        {
            ReadHeaders(ref setup);
            Check();
            _decoder = DecodeAlloc(_info, setup);
            if (_decoder == null)
            {
                throw new VideoFormatException("the video's headers were refused by the decoder");
            }
        }
        finally
        {
            if (setup != null)
            {
                SetupFree(setup);
            }
        }
    }

    private void ReadHeaders(ref void* setup)
    {
        // the first pages of a file begin its streams: the Theora one is the stream whose first packet is a Theora header
        OggPage page;
        OggPacket packet;
        int headers = 0;
        while (true)
        {
            if (!NextPage(out page))
            {
                throw new VideoFormatException(headers == 0 ? "no Theora video stream in the file" : "the file ends inside the video's headers");
            }

            if (PageBeginOfStream(&page) == 0)
            {
                break;
            }

            if (_streamOpen)
            {
                continue;
            }

            StreamInit(_stream, PageSerialNo(&page));
            StreamPageIn(_stream, &page);
            if (StreamPacketOut(_stream, &packet) == 1)
            {
                fixed (void** s = &setup)
                {
                    if (DecodeHeaderIn(_info, _comment, s, &packet) > 0)
                    {
                        _serial = PageSerialNo(&page);
                        _streamOpen = true;
                        headers = 1;
                        continue;
                    }
                }
            }

            StreamClear(_stream);
        }

        if (!_streamOpen)
        {
            throw new VideoFormatException("no Theora video stream in the file");
        }

        // the non-first page just read may carry the remaining headers
        bool havePage = true;
        while (true)
        {
            if (havePage)
            {
                if (PageSerialNo(&page) == _serial)
                {
                    StreamPageIn(_stream, &page);
                }

                havePage = false;
            }

            int got = StreamPacketOut(_stream, &packet);
            if (got == 1)
            {
                int result;
                fixed (void** s = &setup)
                {
                    result = DecodeHeaderIn(_info, _comment, s, &packet);
                }

                if (result == 0)
                {
                    // the first picture packet: kept for the first frame
                    _pending = packet;
                    _pendingData = true;
                    return;
                }

                if (result < 0)
                {
                    throw new VideoFormatException($"the video's headers are damaged (code {result})");
                }

                headers++;
                continue;
            }

            if (got < 0)
            {
                throw new VideoFormatException("the video's headers are damaged (a hole in the stream)");
            }

            if (!NextPage(out page))
            {
                if (headers >= 3)
                {
                    return; // headers only, no pictures
                }

                throw new VideoFormatException("the file ends inside the video's headers");
            }

            havePage = true;
        }
    }

    private void Check()
    {
        Info info = *_info;
        if (info.PicWidth is 0 or > MaxSide || info.PicHeight is 0 or > MaxSide || info.PicX + info.PicWidth > info.FrameWidth
            || info.PicY + info.PicHeight > info.FrameHeight)
        {
            throw new VideoFormatException($"the video's picture size {info.PicWidth}x{info.PicHeight} is outside 1..{MaxSide} or its frame");
        }

        if (info.FpsNumerator == 0 || info.FpsDenominator == 0 || (double)info.FpsNumerator / info.FpsDenominator is < 0.001 or > 1000)
        {
            throw new VideoFormatException($"the video's frame rate {info.FpsNumerator}/{info.FpsDenominator} is outside 1/1000..1000");
        }

        if (info.PixelFormat is not (0 or 2 or 3))
        {
            throw new VideoFormatException($"the video's pixel format {info.PixelFormat} is not known");
        }

        Width = (int)info.PicWidth;
        Height = (int)info.PicHeight;
        FrameRateNumerator = info.FpsNumerator;
        FrameRateDenominator = info.FpsDenominator;
    }

    // the frame number of the last page of the video stream; its own sync state leaves the decoding one alone
    private long CountFrames()
    {
        byte* sync = (byte*)NativeMemory.AllocZeroed(SyncStateSize);
        try
        {
            SyncInit(sync);
            long last = -1;
            int offset = 0;
            OggPage page;
            while (true)
            {
                int r = SyncPageOut(sync, &page);
                if (r == 1)
                {
                    long granule = PageGranule(page);
                    if (PageSerialNo(&page) == _serial && granule >= 0)
                    {
                        last = Math.Max(last, GranuleFrame(_decoder, granule));
                    }

                    continue;
                }

                if (r < 0)
                {
                    continue;
                }

                if (!Feed(sync, ref offset))
                {
                    break;
                }
            }

            return last + 1;
        }
        finally
        {
            SyncClear(sync);
            NativeMemory.Free(sync);
        }
    }

    // bytes 6..13 of a page header hold its granule position, little-endian
    private static long PageGranule(OggPage page) => page.HeaderLen >= 14 ? *(long*)(page.Header + 6) : -1;

    private bool NextPage(out OggPage page)
    {
        OggPage p;
        while (true)
        {
            int r = SyncPageOut(_sync, &p);
            if (r == 1)
            {
                page = p;
                return true;
            }

            if (r < 0)
            {
                continue; // bytes skipped to the next page: damage
            }

            if (!Feed(_sync, ref _offset))
            {
                page = default;
                return false;
            }
        }
    }

    /// <summary>Hands the next chunk of the file to a sync state; false when the file is all read.</summary>
    private bool Feed(byte* sync, ref int offset)
    {
        if (offset >= _data.Length)
        {
            return false;
        }

        int n = Math.Min(ChunkBytes, _data.Length - offset);
        byte* buffer = SyncBuffer(sync, n);
        _data.AsSpan(offset, n).CopyTo(new Span<byte>(buffer, n));
        SyncWrote(sync, n);
        offset += n;
        return true;
    }

    private void Convert(Span<byte> rgba)
    {
        Info info = *_info;
        int xShift = info.PixelFormat == 3 ? 0 : 1, yShift = info.PixelFormat == 0 ? 1 : 0;
        ImagePlane yp = _ycbcr.Y, cb = _ycbcr.Cb, cr = _ycbcr.Cr;
        int px = (int)info.PicX, py = (int)info.PicY;
        fixed (byte* outBase = rgba)
        {
            for (int row = 0; row < Height; row++)
            {
                int sy = row + py;
                byte* yRow = yp.Data + ((long)sy * yp.Stride);
                byte* uRow = cb.Data + ((long)(sy >> yShift) * cb.Stride);
                byte* vRow = cr.Data + ((long)(sy >> yShift) * cr.Stride);
                byte* o = outBase + ((long)row * Width * 4);
                for (int col = 0; col < Width; col++)
                {
                    int sx = col + px;
                    int c = (yRow[sx] - 16) * 298;
                    int d = uRow[sx >> xShift] - 128;
                    int e = vRow[sx >> xShift] - 128;
                    o[0] = Clamp((c + (409 * e) + 128) >> 8);
                    o[1] = Clamp((c - (100 * d) - (208 * e) + 128) >> 8);
                    o[2] = Clamp((c + (516 * d) + 128) >> 8);
                    o[3] = 255;
                    o += 4;
                }
            }
        }
    }

    private static byte Clamp(int v) => (byte)(v < 0 ? 0 : v > 255 ? 255 : v);

    private void CloseStreams()
    {
        if (_decoder != null)
        {
            DecodeFree(_decoder);
            _decoder = null;
        }

        if (_streamOpen)
        {
            StreamClear(_stream);
            _streamOpen = false;
        }

        _pendingData = false;
        SyncClear(_sync);
        InfoClear(_info);
        CommentClear(_comment);
        _info->PicWidth = 0;
    }

    private void Free()
    {
        if (_sync == null)
        {
            return;
        }

        CloseStreams();
        NativeMemory.Free(_sync);
        NativeMemory.Free(_stream);
        NativeMemory.Free(_comment);
        NativeMemory.Free(_info);
        _sync = null;
        _stream = null;
        _comment = null;
        _info = null;
    }
}
