/*
 * Checks VORNUtils: file digests, version comparison, the download decision, numbers derived from
 * the device id, URL escaping, clocks and screen queries. The tests that need surroundings open a
 * CoreFixture first and set its fake context, app, screen or clock before calling. VORNUtils keeps
 * static state between calls, such as the version list, the local digests, the hex table and the
 * drawn AB numbers, so the order of calls inside a test matters. In particular, SetCurrentVersion
 * must come before AddVersionInfo, because it empties the list.
 */
using System.Globalization;
using System.Text;
using Vorn.Core;
using Vorn.TestSupport;
using Vorn.Tests.Core.Support;

namespace Vorn.Tests.Core;

public sealed class VORNUtilsTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "c3fcd3d76192e4007dfb496cca67e13b")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", "d16d604df7ca152656fd5eb070dd5976")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void Digests_match_the_reference_vectors_in_both_cases(string input, string md5)
    {
        using var f = new CoreFixture();
        byte[] bytes = Encoding.ASCII.GetBytes(input);
        string file = Path.Combine(f.DataFolder, "in.bin");
        File.WriteAllBytes(file, bytes);

        Assert.Equal(md5, VORNUtils.CalcMD5(bytes));
        Assert.Equal(md5, VORNUtils.CalcMD5(file));
        // CalcMD5 writes lower case and CalcMD5InThread upper case, so digests from the two can
        // only be compared without regard to case.
        Assert.Equal(md5.ToUpperInvariant(), VORNUtils.CalcMD5InThread(file, new object()));
    }

    [Fact]
    public async Task Digests_on_worker_threads_agree_and_a_missing_file_fails()
    {
        using var f = new CoreFixture();
        string file = Path.Combine(f.DataFolder, "in.bin");
        File.WriteAllBytes(file, Encoding.ASCII.GetBytes("abc"));
        var gate = new object();

        // All eight calls get the same file and the same gate object. WhenAll rethrows a worker's
        // exception, so one failing call fails the test.
        string[] results = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => VORNUtils.CalcMD5InThread(file, gate))));

        Assert.All(results, r => Assert.Equal("900150983CD24FB0D6963F7D28E17F72", r));
        Assert.Throws<FileNotFoundException>(() => VORNUtils.CalcMD5(Path.Combine(f.DataFolder, "none")));
    }

    [Fact]
    public void A_fifo_or_a_device_has_no_digest_and_does_not_block()
    {
        using var f = new CoreFixture();
        string fifo = Path.Combine(f.DataFolder, "in.bin");
        // Opening a FIFO for reading normally waits for a writer, so the guard must exist before
        // the digest call; without it a regression would hang the run instead of failing it.
        using var guard = Fifo.MakeGuarded(fifo, TimeSpan.FromSeconds(20));

        Assert.Throws<FileNotFoundException>(() => VORNUtils.CalcMD5(fifo));
        // /dev/zero has no end, so a digest that began to read it would never finish; it has to be
        // turned down before the first read.
        Assert.Throws<FileNotFoundException>(() => VORNUtils.CalcMD5InThread("/dev/zero", new object()));
        Assert.False(guard.HadToRelease, "the digest blocked on the FIFO");
    }

    [Fact]
    public void The_hex_table_is_byte_values_in_upper_case_and_a_replacement_must_be_whole()
    {
        using var f = new CoreFixture();
        string[] table = VORNUtils.hexStringTable;
        Assert.Equal("00", table[0]);
        Assert.Equal("0A", table[10]);
        Assert.Equal("FF", table[255]);

        // The getter hands out an array of the caller's own: writing to it leaves the table in use
        // unchanged, and only the setter can replace that.
        table[0] = "zz";
        Assert.Equal("00", VORNUtils.hexStringTable[0]);
        Assert.Throws<ArgumentException>(() => VORNUtils.hexStringTable = ["00"]);

        // A replacement needs an entry for each of the 256 byte values. CalcMD5InThread gives
        // upper case with the default table and lower case after this assignment, which shows that
        // it builds its text from the table.
        string[] lower = Enumerable.Range(0, 256).Select(i => i.ToString("x2", CultureInfo.InvariantCulture)).ToArray();
        VORNUtils.hexStringTable = lower;
        string file = Path.Combine(f.DataFolder, "in.bin");
        File.WriteAllBytes(file, []);
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", VORNUtils.CalcMD5InThread(file, new object()));
    }

    /// <summary>
    /// Parts compare as numbers, so 10 beats 9 and 2 is below 10. A part that is empty, not a
    /// number or too large for the parser counts as 0, while blanks and a plus sign are accepted.
    /// When the shared parts are equal the longer version wins, even if its extra part is 0: 1.2.0
    /// is above 1.2.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2.0", -1)]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("1.x", "1.0", 0)]
    [InlineData("", "0", 0)]
    [InlineData(" 1.+2", "1.2", 0)]
    [InlineData("1.2.0", "1.2", 1)]
    [InlineData("1.99999999999", "1.0", 0)]
    [InlineData("2", "10", -1)]
    [InlineData("1..2", "1.0.2", 0)]
    public void CompVersion_compares_part_by_part(string a, string b, int expected)
    {
        Assert.Equal(expected, VORNUtils.CompVersion(a, b));
    }

    /// <summary>
    /// The listed digest is "abc" throughout. Type 0 is downloaded even with a copy in the data.
    /// Types 1 to 3 without includeInPackage need nothing, even with no digest and no copy.
    /// Otherwise a download is avoided only when the local digest matches, ignoring case, and the
    /// file is really in the data: "ABC" with a copy gives false, "abc" without one gives true.
    /// </summary>
    public static TheoryData<int, bool, string?, bool, bool> NeedDownloadCases() => new()
    {
        // type, includeInPackage, local digest (null: none), file in data, expected
        { 0, false, null, false, true },
        { 4, false, null, false, true },
        { 4, true, null, false, true },
        { 0, true, null, true, true },
        { 1, false, null, false, false },
        { 2, false, null, false, false },
        { 3, false, null, false, false },
        { 2, true, null, false, true },
        { 2, true, "ABC", true, false },
        { 2, true, "abc", false, true },
        { 4, false, "def", true, true },
        { 4, false, "abc", true, false },
        { 4, false, "ABC", false, true },
    };

    [Theory]
    [MemberData(nameof(NeedDownloadCases))]
    public void CheckResNeedDownload_follows_type_digest_and_data_copy(int type, bool includeInPackage, string? local, bool inData, bool expected)
    {
        using var f = new CoreFixture();
        f.Context.IsResInData = p => inData && p == "ui/a.bytes";
        // This empties the version list, so it has to run before the record is added.
        VORNUtils.SetCurrentVersion("1.2");
        VORNUtils.AddVersionInfo("ui/a.bytes", "abc", "a_res", type, 10);
        // A null leaves no local digest recorded at all, which is a different case from a recorded
        // digest that does not match.
        if (local != null)
        {
            VORNUtils.AddLocalResMd5("ui/a.bytes", local);
        }

        Assert.Equal(expected, VORNUtils.CheckResNeedDownload("ui/a.bytes", out VORNUtils.VersionInfo? info, includeInPackage));
        // The record is handed out whether or not a download is needed.
        Assert.Equal("a_res", info!.res);
    }

    /// <summary>
    /// The package version is compared with the list version by the CompVersion order: 1.2.0 ranks
    /// above 1.2, so the package copy will do, while 1.1.9 ranks below and forces a download. No
    /// local digest is recorded here, so the package alone decides.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", "1.2", false)]
    [InlineData("1.1.9", "1.2", true)]
    public void Package_types_are_taken_from_the_package_unless_it_is_older(string package, string list, bool expected)
    {
        using var f = new CoreFixture();
        f.App.Version = package;
        VORNUtils.SetCurrentVersion(list);
        VORNUtils.AddVersionInfo("p", "m", "r", 1, 1);
        VORNUtils.AddVersionInfo("q", "m", "r", 3, 1);

        Assert.Equal(expected, VORNUtils.CheckResNeedDownload("p", out _, true));
        Assert.Equal(expected, VORNUtils.CheckResNeedDownload("q", out _, true));
    }

    [Fact]
    public void The_version_list_keeps_the_first_record_and_is_emptied_by_a_new_version()
    {
        using var f = new CoreFixture();
        VORNUtils.AddVersionInfo("p", "m1", "r1", 4, 1);
        VORNUtils.AddVersionInfo("p", "m2", "r2", 0, 2);
        // Local digests follow the opposite rule to version records: the later one replaces the
        // earlier. With "x" still in place, or with the second record of type 0, the check below
        // would ask for a download.
        VORNUtils.AddLocalResMd5("p", "x");
        VORNUtils.AddLocalResMd5("p", "m1");
        f.Context.IsResInData = _ => true;

        Assert.Equal("m1", VORNUtils.GetVersionInfo("p")!.md5);
        Assert.False(VORNUtils.CheckResNeedDownload("p"));

        VORNUtils.SetCurrentVersion("2");
        Assert.Null(VORNUtils.GetVersionInfo("p"));
        // A path without a record needs no download and yields a null record, so callers must not
        // read info without a check.
        Assert.False(VORNUtils.CheckResNeedDownload("p", out VORNUtils.VersionInfo? none));
        Assert.Null(none);
    }

    /// <summary>
    /// Both device numbers come from the first four digest bytes, read in opposite orders. For
    /// "abc" these are 90 01 50 98: the int takes the lowest byte first, 0x98500190 or -1739587184,
    /// and the long takes the highest first, 0x90015098 or 2416005272. The AB numbers are the
    /// successive Next() values of a VORNRandom seeded with the int.
    /// </summary>
    [Theory]
    [InlineData("abc", -1739587184, 2416005272L, 130406, 132783, 79660)]
    [InlineData("", -645128748, 3558706393L, 168450, 94267, 160424)]
    [InlineData("a", -1183465204, 214005177L, 146904, 82441, 41678)]
    [InlineData("device-0001", 2044736089, 1496506489L, 34139, 82056, 193273)]
    public void Device_numbers_and_AB_numbers_follow_the_digest_of_the_id(string id, int asInt, long asLong, int ab1, int ab2, int ab3)
    {
        using var f = new CoreFixture();
        f.Context.DeviceId = () => id;

        Assert.Equal(asInt, VORNUtils.GetDeviceID2Int());
        Assert.Equal(asLong, VORNUtils.GetDeviceID2Long());
        // The third number is asked for first, so the first two must be kept while it is drawn;
        // the answers do not depend on the order of the questions.
        Assert.Equal(ab3, VORNUtils.GetABRandomNumber(3));
        Assert.Equal(ab1, VORNUtils.GetABRandomNumber(1));
        Assert.Equal(ab2, VORNUtils.GetABRandomNumber(VORNUtils.ABRandomIndex.SHADER_VARIANTS));
        Assert.Equal(asInt, VORNCore.DeviceID2Int);
    }

    [Fact]
    public void AB_numbers_are_drawn_once_and_only_as_far_as_asked()
    {
        using var f = new CoreFixture();
        f.Context.DeviceId = () => "abc";

        // Asking for number 3 draws three and stores them, number 2 is then served from the store,
        // and LOADING, the fourth, costs one more draw.
        VORNUtils.GetABRandomNumber(3);
        Assert.Equal(3, f.Context.Device.RandomTimes);
        VORNUtils.GetABRandomNumber(2);
        Assert.Equal(3, f.Context.Device.RandomTimes);
        int fourth = VORNUtils.GetABRandomNumber(VORNUtils.ABRandomIndex.LOADING);
        Assert.Equal(4, f.Context.Device.RandomTimes);
        Assert.Equal(69677, fourth);

        // Clearing the stored device number and changing the id does not touch numbers already
        // drawn: 130406 still belongs to "abc".
        VORNCore.DeviceID2Int = 0;
        f.Context.DeviceId = () => "other";
        Assert.Equal(130406, VORNUtils.GetABRandomNumber(1));

        // An index out of range must be refused before any drawing, as the unchanged count of 4
        // shows; int.MaxValue would otherwise mean some two billion draws.
        Assert.Throws<ArgumentOutOfRangeException>(() => VORNUtils.GetABRandomNumber(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => VORNUtils.GetABRandomNumber(int.MaxValue));
        Assert.Equal(4, f.Context.Device.RandomTimes);
    }

    /// <summary>
    /// The tag is case-sensitive, a missing num means no group, and the sign of num does not
    /// matter. With num 2, "abc" is in and "device-0001" is out: the int, the long and the first AB
    /// number are even for the former and odd for the latter.
    /// </summary>
    [Theory]
    [InlineData("""{"tag":"e","num":1}""", "abc", true)]
    [InlineData("""{"tag":"E","num":1}""", "abc", false)]
    [InlineData("""{"tag":"e","num":2}""", "abc", true)]
    [InlineData("""{"tag":"e","num":2}""", "device-0001", false)]
    [InlineData("""{"tag":"e"}""", "abc", false)]
    [InlineData("""{"tag":"e","num":-2}""", "abc", true)]
    public void The_opening_group_is_tag_e_and_a_number_divisible_by_num(string config, string id, bool expected)
    {
        using var f = new CoreFixture();
        f.Context.DeviceId = () => id;
        VORNConf.InitConfig(config);

        Assert.Equal(expected, VORNUtils.IsInOpeningAB());
    }

    [Fact]
    public void A_missing_device_id_counts_as_the_empty_id()
    {
        using var f = new CoreFixture();
        // A null id must not throw; it is hashed like an id without characters and leaves a log
        // entry.
        f.Context.DeviceId = () => null;

        Assert.Equal(-645128748, VORNUtils.GetDeviceID2Int());
        Assert.Contains(f.Log.Entries, e => e.Text.Contains("device id missing", StringComparison.Ordinal));
    }

    /// <summary>
    /// An exponent of zero or below leaves the result at 1. 2 to the 63rd is one more than
    /// long.MaxValue and becomes long.MinValue; one further doubling pushes out the only set bit
    /// and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(16, 7, 268435456L)]
    [InlineData(16, 0, 1L)]
    [InlineData(3, -1, 1L)]
    [InlineData(2, 64, 0L)]
    [InlineData(2, 63, long.MinValue)]
    public void IntPow_wraps_in_64_bits(int a, int b, long expected)
    {
        Assert.Equal(expected, VORNUtils.IntPow(a, b));
    }

    /// <summary>
    /// Only ASCII letters, digits and - . _ ~ stay as they are. Anything else becomes one %XX per
    /// UTF-8 byte, so é gives two and the emoji four. Null is treated as no text.
    /// </summary>
    [Theory]
    [InlineData("a b&c", "a%20b%26c")]
    [InlineData("é", "%C3%A9")]
    [InlineData("AZaz09-._~", "AZaz09-._~")]
    [InlineData("!*'();:@&=+$,/?#[]", "%21%2A%27%28%29%3B%3A%40%26%3D%2B%24%2C%2F%3F%23%5B%5D")]
    [InlineData("😀", "%F0%9F%98%80")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void EscapeDataString_percent_encodes_UTF8_bytes(string? input, string expected)
    {
        Assert.Equal(expected, VORNUtils.EscapeDataString(input));
    }

    [Fact]
    public void EscapeDataString_writes_a_lone_surrogate_as_the_replacement_character()
    {
        // The halves are separated by b, so neither has a partner, and each becomes U+FFFD, whose
        // UTF-8 bytes are EF BF BD.
        Assert.Equal("a%EF%BF%BDb%EF%BF%BD", VORNUtils.EscapeDataString("a\uD83Db\uDE00"));
    }

    /// <summary>
    /// The pair takes up the units pairAt and pairAt + 1, so neighbouring starts slide it across a
    /// boundary. If the text were cut between the halves, each would be escaped as a lone one and
    /// give %EF%BF%BD twice.
    /// </summary>
    [Theory]
    [InlineData(32764)]
    [InlineData(32765)]
    [InlineData(32766)]
    [InlineData(65530)]
    public void EscapeDataString_keeps_a_pair_whole_at_every_piece_boundary(int pairAt)
    {
        string text = new string('a', pairAt) + "😀" + "b";

        Assert.Equal(new string('a', pairAt) + "%F0%9F%98%80b", VORNUtils.EscapeDataString(text));
    }

    /// <summary>
    /// Ticks are whole milliseconds as text. The stamp is in seconds with halves rounded to the
    /// even neighbour: 1.5 and 2.5 both give 2, and 3.5 gives 4.
    /// </summary>
    [Theory]
    [InlineData(1500, "1500", 2)]
    [InlineData(2500, "2500", 2)]
    [InlineData(3500, "3500", 4)]
    [InlineData(0, "0", 0)]
    public void Clocks_count_from_1970(long ms, string ticks, long stamp)
    {
        using var f = new CoreFixture(now: DateTimeOffset.UnixEpoch.AddMilliseconds(ms));

        Assert.Equal(ticks, VORNUtils.GetNowTicks());
        Assert.Equal(stamp, VORNUtils.TimeStamp());
    }

    [Fact]
    public void TimeStamp_keeps_working_past_2038()
    {
        using var f = new CoreFixture(now: new DateTimeOffset(2040, 1, 1, 0, 0, 0, TimeSpan.Zero));

        // 2208988800 is above int.MaxValue, 2147483647, so the seconds must be held in a long.
        Assert.Equal(2208988800L, VORNUtils.TimeStamp());
        Assert.Equal("2208988800000", VORNUtils.GetNowTicks());
    }

    /// <summary>
    /// The diagonal in pixels is divided by the dpi: 2560 / 264 is about 9.7 inches, and 2203 / 440
    /// about 5. Exactly 7 counts as a pad. A dpi of 0 gives infinity, hence true, but a screen of 0
    /// by 0 gives NaN, which fails the comparison.
    /// </summary>
    [Theory]
    [InlineData(2048, 1536, 264f, true)]
    [InlineData(1080, 1920, 440f, false)]
    [InlineData(1080, 1920, 0f, true)]
    [InlineData(0, 0, 0f, false)]
    [InlineData(700, 0, 100f, true)]
    public void IsPad_asks_for_a_diagonal_of_seven_inches(int w, int h, float dpi, bool expected)
    {
        using var f = new CoreFixture();
        f.Screen.Width = w;
        f.Screen.Height = h;
        f.Screen.Dpi = dpi;

        Assert.Equal(expected, VORNUtils.IsPad());
    }

    [Theory]
    [InlineData(4, true, false)]
    [InlineData(8, false, true)]
    public void Pointer_size_answers_the_bitness(int size, bool is32, bool is64)
    {
        using var f = new CoreFixture();
        f.App.PointerSize = size;

        Assert.Equal(is32, VORNUtils.Is32Bit());
        Assert.Equal(is64, VORNUtils.Is64Bit());
        Assert.False(VORNUtils.IsIPhoneX());
    }
}
