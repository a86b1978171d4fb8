using System.Globalization;
using BenchmarkDotNet.Attributes;
using Vorn.Benchmarks.Paired;
using Vorn.Engine.Video;

namespace Vorn.Benchmarks;

/// <summary>
/// Decoding the demo's clip (640x360 Ogg Theora, made by scripts/make-video.sh) from its first frame to its
/// last into RGBA on one thread, beside the clip's own playing time: a ratio of 0.25 is four times faster than
/// real time.
/// </summary>
[MemoryDiagnoser]
public class VideoDecodeBenchmark : IPairedBenchmark
{
    private TheoraDecoder _decoder = null!;
    private byte[] _rgba = [];
    private long _clipNanoseconds;

    string IPairedBenchmark.PairedName => "VideoDecode";

    [GlobalSetup]
    public void Setup()
    {
        string path = Path.Combine(RepoRoot(), "content", "res", "Video", "hatching.ogv");
        if (!File.Exists(path))
        {
            throw new FileNotFoundException("the demo clip is missing; scripts/make-video.sh makes it", path);
        }

        _decoder = TheoraDecoder.Open(File.ReadAllBytes(path));
        _rgba = new byte[_decoder.Width * _decoder.Height * 4];
        _clipNanoseconds = (long)(_decoder.FrameCount / _decoder.FrameRate * 1e9);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"clip {_decoder.Width}x{_decoder.Height}, {_decoder.FrameCount} frames at {_decoder.FrameRate:0.##} per second, {_clipNanoseconds / 1e9:0.###} s"));
    }

    [GlobalCleanup]
    public void Cleanup() => _decoder.Dispose();

    void IPairedBenchmark.AddCases(PairedRun run)
    {
        // the baseline is the clip's playing time, not work: each operation "takes" the clip's length
        run.Add("ClipRealTime", (count, _) => count * _clipNanoseconds, 1);
        run.Add(nameof(DecodeClip), () => DecodeClip(), target: 0.25);
    }

    [Benchmark]
    public long DecodeClip()
    {
        _decoder.Rewind();
        long frames = 0;
        while (_decoder.ReadFrame(_rgba, out _))
        {
            frames++;
        }

        return frames;
    }

    private static string RepoRoot()
    {
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "Vorn.slnx")))
            {
                return dir;
            }
        }

        return Directory.GetCurrentDirectory();
    }
}
