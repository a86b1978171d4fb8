/*
 * Binds the libogg and libtheoradec functions that TheoraDecoder calls and mirrors the structs
 * they exchange. File bytes enter a sync state through SyncBuffer and SyncWrote, SyncPageOut cuts
 * pages from it, and StreamPageIn and StreamPacketOut turn one stream's pages into packets.
 * DecodeHeaderIn takes the header packets, DecodeAlloc builds a decoder from them, and each later
 * packet goes through DecodePacketIn and DecodeYCbCrOut. The caller owns the state blocks: each is
 * initialised before use and cleared before its memory is freed.
 */
using System.Runtime.InteropServices;

namespace Vorn.Engine.Video;

/// <summary>The calls of Debian's libogg and libtheoradec that the decoder makes (x86-64 and arm64 Linux layouts).</summary>
internal static unsafe partial class TheoraNative
{
    private const string Ogg = "libogg.so.0";
    private const string Theora = "libtheoradec.so.1";

    /// <summary>Bytes reserved for the library-owned states; larger than either library's struct.</summary>
    public const int SyncStateSize = 128;
    public const int StreamStateSize = 1024;
    public const int CommentSize = 64;

    public const int NotFormat = -21;
    public const int BadPacket = -24;
    /// <summary>
    /// Positive, so not an error: the packet repeats the previous picture and still counts as a
    /// frame.
    /// </summary>
    public const int DupFrame = 1;

    /// <summary>
    /// nint stands for C's long, 8 bytes on 64-bit Linux. The pointers lead into the sync state's
    /// buffer and hold only until its next call.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct OggPage
    {
        public byte* Header;
        public nint HeaderLen;
        public byte* Body;
        public nint BodyLen;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct OggPacket
    {
        /// <summary>
        /// Points into the stream state, so copying the struct does not copy the bytes; a kept
        /// packet must be decoded before the next StreamPageIn.
        /// </summary>
        public byte* Packet;
        public nint Bytes;
        public nint BeginOfStream;
        public nint EndOfStream;
        public long GranulePos;
        public long PacketNo;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct Info
    {
        public byte VersionMajor;
        public byte VersionMinor;
        public byte VersionSubminor;
        /// <summary>
        /// Starts at offset 4, after three version bytes and one of padding. The picture region
        /// lies inside this coded frame, at PicX and PicY.
        /// </summary>
        public uint FrameWidth;
        public uint FrameHeight;
        public uint PicWidth;
        public uint PicHeight;
        public uint PicX;
        public uint PicY;
        public uint FpsNumerator;
        public uint FpsDenominator;
        public uint AspectNumerator;
        public uint AspectDenominator;
        public int ColorSpace;
        /// <summary>
        /// Sets the chroma size: 0 halves both directions, 2 halves the width only, 3 keeps full
        /// size.
        /// </summary>
        public int PixelFormat;
        public int TargetBitrate;
        public int Quality;
        public int KeyframeGranuleShift;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct ImagePlane
    {
        public int Width;
        public int Height;
        /// <summary>
        /// Bytes from one row to the next, which may exceed Width, so rows are stepped by this.
        /// </summary>
        public int Stride;
        public byte* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct YCbCrBuffer
    {
        public ImagePlane Y;
        public ImagePlane Cb;
        public ImagePlane Cr;
    }

    // the set-up calls return 0 but for a page of another stream, which the decoder never hands in
    [LibraryImport(Ogg, EntryPoint = "ogg_sync_init")]
    public static partial void SyncInit(void* sync);

    [LibraryImport(Ogg, EntryPoint = "ogg_sync_clear")]
    public static partial void SyncClear(void* sync);

    [LibraryImport(Ogg, EntryPoint = "ogg_sync_buffer")]
    public static partial byte* SyncBuffer(void* sync, nint size);

    [LibraryImport(Ogg, EntryPoint = "ogg_sync_wrote")]
    public static partial void SyncWrote(void* sync, nint bytes);

    /// <summary>
    /// Returns 1 with a page, 0 when more bytes are needed, negative when bytes were skipped to
    /// regain sync.
    /// </summary>
    [LibraryImport(Ogg, EntryPoint = "ogg_sync_pageout")]
    public static partial int SyncPageOut(void* sync, OggPage* page);

    [LibraryImport(Ogg, EntryPoint = "ogg_stream_init")]
    public static partial void StreamInit(void* stream, int serial);

    [LibraryImport(Ogg, EntryPoint = "ogg_stream_clear")]
    public static partial void StreamClear(void* stream);

    [LibraryImport(Ogg, EntryPoint = "ogg_stream_pagein")]
    public static partial void StreamPageIn(void* stream, OggPage* page);

    /// <summary>
    /// Returns 1 with a packet, 0 when another page is needed, negative at a gap in the data.
    /// </summary>
    [LibraryImport(Ogg, EntryPoint = "ogg_stream_packetout")]
    public static partial int StreamPacketOut(void* stream, OggPacket* packet);

    [LibraryImport(Ogg, EntryPoint = "ogg_page_serialno")]
    public static partial int PageSerialNo(OggPage* page);

    [LibraryImport(Ogg, EntryPoint = "ogg_page_bos")]
    public static partial int PageBeginOfStream(OggPage* page);

    [LibraryImport(Theora, EntryPoint = "th_info_init")]
    public static partial void InfoInit(Info* info);

    [LibraryImport(Theora, EntryPoint = "th_info_clear")]
    public static partial void InfoClear(Info* info);

    [LibraryImport(Theora, EntryPoint = "th_comment_init")]
    public static partial void CommentInit(void* comment);

    [LibraryImport(Theora, EntryPoint = "th_comment_clear")]
    public static partial void CommentClear(void* comment);

    /// <summary>
    /// Positive means a header was taken, 0 that the packet is the first picture and still has to
    /// be decoded, negative an error.
    /// </summary>
    [LibraryImport(Theora, EntryPoint = "th_decode_headerin")]
    public static partial int DecodeHeaderIn(Info* info, void* comment, void** setup, OggPacket* packet);

    /// <summary>
    /// Returns null when the headers are unusable. The setup data can be freed once this returns.
    /// </summary>
    [LibraryImport(Theora, EntryPoint = "th_decode_alloc")]
    public static partial void* DecodeAlloc(Info* info, void* setup);

    [LibraryImport(Theora, EntryPoint = "th_setup_free")]
    public static partial void SetupFree(void* setup);

    [LibraryImport(Theora, EntryPoint = "th_decode_free")]
    public static partial void DecodeFree(void* decoder);

    [LibraryImport(Theora, EntryPoint = "th_decode_packetin")]
    public static partial int DecodePacketIn(void* decoder, OggPacket* packet, long* granulePos);

    [LibraryImport(Theora, EntryPoint = "th_decode_ycbcr_out")]
    public static partial int DecodeYCbCrOut(void* decoder, YCbCrBuffer* buffer);

    /// <summary>
    /// A granule position packs a keyframe number with the frames since it, so it needs this call
    /// to become a zero-based index.
    /// </summary>
    [LibraryImport(Theora, EntryPoint = "th_granule_frame")]
    public static partial long GranuleFrame(void* decoder, long granulePos);
}
