/*
 * Sets a script codec against Google.Protobuf on one shared message, so both sides of a ratio do
 * the same work. Setup turns Sample into bytes, then hands them to a Lua state whose global
 * variables keep the bytes and the table decoded from them. The timed methods only read what Setup
 * left, so Setup must come first and Cleanup last. Encode decides which pair AddCases gives a
 * paired run.
 */
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Vorn.Benchmarks.Paired;
using Vorn.Benchmarks.Protos;
using Vorn.Lua;

namespace Vorn.Benchmarks;

/// <summary>
/// One 1 KiB player record of 30 fields (two nested points, eight nested items, 20 packed numbers, ten
/// friend names, a long motto) read into a Lua table with pb.decode, beside Google.Protobuf parsing the same
/// bytes into its generated class; and pb.encode writing that table back, beside Google.Protobuf writing
/// the parsed object. One operation is one message; a run of a case is 100 messages in one loop (a script
/// loop for pb, a C# loop for Google.Protobuf).
/// </summary>
[MemoryDiagnoser]
public class PbCodecBenchmark : IPairedBenchmark
{
    /// <summary>
    /// The C# loops, the count passed to the Lua loops and the operation count given to both
    /// harnesses share this number; if they parted, the time per message would be wrong. A run of
    /// 200,000 ns counts as 2,000 ns/op.
    /// </summary>
    private const int PerRun = 100;

    private byte[] _bytes = null!;
    private Record _parsed = null!;
    private LuaState _state = null!;
    private LuaFunction _decode = null!;
    private LuaFunction _encode = null!;

    /// <summary>True to pair the writers, false to pair the readers.</summary>
    public bool Encode { get; init; }

    public static Record Sample()
    {
        // The values are fixed, so each run measures the same message. Id is 2^53 + 1, which a
        // double cannot hold exactly, so it survives only as a 64-bit integer.
        Record r = new()
        {
            Id = 9_007_199_254_740_993,
            Name = "Tyrannosaurus Rex the Third",
            Title = "Keeper of the Eastern Swamp",
            Level = 87,
            Experience = 12_345_678_901,
            Gold = 4_000_000,
            Gems = 1234,
            Health = 0.75f,
            Stamina = 0.5f,
            Played = 123456.789,
            Online = true,
            Premium = true,
            Guild = "The Long Necks",
            Region = "eu-west",
            Language = "en_us",
            Position = new Point { X = 1.5, Y = -2.25, Z = 300.125 },
            Home = new Point { X = 10, Y = 20, Z = 30 },
            Mood = -3,
            Balance = -987_654_321,
            Flags = 0xA5A5_0F0F,
            Token = 0x1234_5678_9ABC_DEF0,
            Avatar = "avatars/rex_003.png",
            Motto = "Roar first, ask later. The swamp remembers every footprint, and so do I: two hundred steps to the river, three hundred back to the nest.",
            Wins = 512,
            Losses = 128,
            Rank = 7,
            Extra = ByteString.CopyFrom(new byte[48]),
        };
        string[] items = ["egg", "leaf", "bone", "feather", "amber", "fern", "stone", "shell"];
        for (int i = 0; i < items.Length; i++)
            r.Items.Add(new Item { Id = (uint)(1000 + i), Name = items[i] + " of the valley", Count = i * 3 + 1, Equipped = i % 2 == 0 });
        for (int i = 0; i < 20; i++)
            r.Quests.Add(i * 37);
        for (int i = 0; i < 10; i++)
            r.Friends.Add("friend_number_" + i);
        return r;
    }

    [GlobalSetup]
    public void Setup()
    {
        _parsed = Sample();
        _bytes = _parsed.ToByteArray();
        _state = new LuaState();
        _state.Start([]);
        string set = Path.Combine(AppContext.BaseDirectory, "Protos", "record.pb");
        // The path lands inside a quoted Lua string, where a backslash starts an escape, hence the
        // forward slashes. pb is left global because the chunks below use it, and the asserts stop
        // on a missing or unreadable schema.
        _state.DoString("pb = require 'pb'; local f = assert(io.open('" + set.Replace("\\", "/", StringComparison.Ordinal) + "', 'rb')); assert(pb.load(f:read('a'))); f:close()");
        // setbytes must run before the other two, which read the globals it fills. They copy those
        // into locals first, so the loop pays for the codec and not for global lookups. encoderun
        // needs n of at least 1, since #s fails on nil.
        _state.DoString("""
            function setbytes(s) bytes = s; record = pb.decode('bench.Record', s) end
            function decoderun(n) local decode, b, t = pb.decode, bytes for i = 1, n do t = decode('bench.Record', b) end return t end
            function encoderun(n) local encode, r, s = pb.encode, record for i = 1, n do s = encode('bench.Record', r) end return #s end
            """);
        using (LuaFunction set1 = _state.GetFunction("setbytes")!)
            set1.Call(new LuaByteBuffer(_bytes));
        _decode = _state.GetFunction("decoderun")!;
        _encode = _state.GetFunction("encoderun")!;
        // Compares lengths only, not contents, before anything is timed; it needs the record that
        // setbytes decoded.
        _state.DoString("assert(#pb.encode('bench.Record', record) == #bytes, 'the two writers differ in size')");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The function handles belong to the state, so they go before it.
        _decode.Dispose();
        _encode.Dispose();
        _state.Dispose();
    }

    /// <summary>
    /// Heads the table and the ratio lines, which tells the two runs of "pbcodec" apart.
    /// </summary>
    string IPairedBenchmark.PairedName => Encode ? "PbEncode" : "PbDecode";

    void IPairedBenchmark.AddCases(PairedRun run)
    {
        if (Encode)
        {
            run.Add(nameof(GoogleWrite), GoogleWrite, PerRun);
            run.Add(nameof(PbEncode), PbEncode, PerRun, target: 3);
        }
        else
        {
            run.Add(nameof(GoogleParse), GoogleParse, PerRun);
            run.Add(nameof(PbDecode), PbDecode, PerRun, target: 3);
        }
    }

    public int MessageBytes => _bytes.Length;

    [Benchmark(Baseline = true, OperationsPerInvoke = PerRun)]
    public void GoogleParse()
    {
        byte[] bytes = _bytes;
        for (int i = 0; i < PerRun; i++)
            _ = Record.Parser.ParseFrom(bytes);
    }

    [Benchmark(OperationsPerInvoke = PerRun)]
    public void PbDecode() => _decode.Call(PerRun);

    [Benchmark(OperationsPerInvoke = PerRun)]
    public void GoogleWrite()
    {
        Record r = _parsed;
        for (int i = 0; i < PerRun; i++)
            _ = r.ToByteArray();
    }

    [Benchmark(OperationsPerInvoke = PerRun)]
    public void PbEncode() => _encode.Call(PerRun);
}
