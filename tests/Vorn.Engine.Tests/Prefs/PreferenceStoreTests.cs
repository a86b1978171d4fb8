/*
 * Tests the preference store as its callers see it: typed gets and sets in memory, Save to a file
 * and loading on open. Tests usually save through one store and open a second one on the same
 * path, because only the second shows what reached the disk. Load problems must end in an empty
 * store with a warning, and failed saves in false with an error and the old file intact. The log
 * handler set up in the constructor collects the warnings that the tests then count.
 */
using Vorn.Engine.Logging;
using Vorn.Engine.Prefs;
using Vorn.TestSupport;

namespace Vorn.Engine.Tests.Prefs;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vorn-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly EngineLog _log = new(TextWriter.Null);
    private readonly List<string> _warnings = [];

    public PreferenceStoreTests()
    {
        // The handler may be called on any thread that logs, as in the test with several writers,
        // hence the lock around the list.
        _log.MessageReceivedThreaded += (c, _, t) =>
        {
            if (t == LogType.Warning)
                lock (_warnings) _warnings.Add(c);
        };
    }

    private string FilePath => Path.Combine(_folder, "StreamPrefs", "prefs.bin");

    public void Dispose()
    {
        // A test that never saved has no folder, and deleting a missing one would throw.
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    private PreferenceStore Open() => new(FilePath, _log);

    /// <summary>
    /// Subscribes at the moment of the call, so earlier errors are left out and later ones still
    /// appear in the list already returned.
    /// </summary>
    private List<string> ErrorsFromNow()
    {
        var errors = new List<string>();
        _log.MessageReceivedThreaded += (c, _, t) =>
        {
            if (t == LogType.Error)
                errors.Add(c);
        };
        return errors;
    }

    /// <summary>
    /// Leaves a good file on disk as well as returning its bytes. Other tests rely on its 42 and
    /// "zh_tw" to recognise the old contents.
    /// </summary>
    private byte[] SavedSample()
    {
        var store = Open();
        store.SetInt("__version__", 42);
        store.SetFloat("Pelor.Music.Volume", 0.75f);
        store.SetString("Tolk.Lang", "zh_tw");
        store.Save();
        return File.ReadAllBytes(FilePath);
    }

    [Fact]
    public void Values_of_every_kind_survive_a_save_and_reload()
    {
        var store = Open();
        store.SetInt("i", int.MinValue);
        store.SetFloat("f", -1.5e-30f);
        store.SetFloat("nan", float.NaN);
        store.SetString("s", "恐龍 \u0627\u0644\u062f 🦖");
        store.SetString("empty", "");
        store.SetString("ключ", "v");
        store.Save();

        var again = Open();

        Assert.Equal(int.MinValue, again.GetInt("i"));
        Assert.Equal(-1.5e-30f, again.GetFloat("f"));
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        Assert.Equal("恐龍 \u0627\u0644\u062f 🦖", again.GetString("s"));
        Assert.True(again.HasKey("empty"));
        Assert.Equal("", again.GetString("empty", "default"));
        Assert.Equal("v", again.GetString("ключ"));
        Assert.Equal(6, again.Count);
        Assert.Empty(_warnings);
    }

    /// <summary>
    /// Gets do not convert: the text "7" read as an int gives the default, not 7. A key holds one
    /// value of one kind, so SetInt makes the earlier text unreachable.
    /// </summary>
    [Fact]
    public void A_get_of_another_kind_gives_the_default_and_a_set_replaces_the_kind()
    {
        var store = Open();
        store.SetString("k", "7");

        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal(2f, store.GetFloat("k", 2f));
        Assert.Equal("d", store.GetString("missing", "d"));

        store.SetInt("k", 7);
        Assert.Equal(7, store.GetInt("k"));
        Assert.Equal("none", store.GetString("k", "none"));
    }

    [Fact]
    public void Deletes_reach_the_file()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.Save();
        store.DeleteKey("a");
        store.Save();
        // A newly opened store is asked, since the old one would report the key gone even if the
        // file still had it.
        Assert.False(Open().HasKey("a"));
        Assert.True(Open().HasKey("b"));

        store.DeleteAll();
        store.Save();
        Assert.Equal(0, Open().Count);
    }

    public static TheoryData<string> Damages => new()
    {
        "empty", "magic", "version", "flipped value byte", "flipped checksum", "appended byte", "huge key length",
    };

    /// <summary>
    /// The switch has no default case: a damage name missing from it would leave the file whole,
    /// and the count check would then fail with 3 entries.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_gives_one_warning_and_an_empty_store(string damage)
    {
        byte[] bytes = SavedSample();
        switch (damage)
        {
            case "empty": bytes = []; break;
            case "magic": bytes[0] = (byte)'X'; break;
            case "version": bytes[4] = 9; break;
            case "flipped value byte": bytes[^10] ^= 0x40; break;
            case "flipped checksum": bytes[^1] ^= 0x01; break;
            case "appended byte": bytes = [.. bytes, 0]; break;
            // Writes 0x7FFFFFFF in little-endian order over the length of the first key. The
            // checksum is not renewed, so either check may refuse the file.
            case "huge key length": bytes[13] = 0xFF; bytes[14] = 0xFF; bytes[15] = 0xFF; bytes[16] = 0x7F; break;
        }
        File.WriteAllBytes(FilePath, bytes);

        var store = Open();

        Assert.Equal(0, store.Count);
        var warning = Assert.Single(_warnings);
        Assert.Contains(FilePath, warning);
    }

    [Fact]
    public void Every_truncation_of_a_file_is_survived()
    {
        byte[] bytes = SavedSample();
        for (int length = 0; length < bytes.Length; length++)
        {
            File.WriteAllBytes(FilePath, bytes[..length]);
            // Cleared in each round, so that Assert.Single counts the warnings of this length
            // alone.
            _warnings.Clear();

            var store = Open();

            Assert.Equal(0, store.Count);
            Assert.Single(_warnings);
        }
    }

    [Fact]
    public async Task A_fifo_in_place_of_the_file_gives_an_empty_store_with_a_warning()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        Fifo.Make(FilePath);

        // Opening a FIFO for reading normally blocks until a writer appears, so a store that did
        // so would hang the test.
        var store = await Fifo.WithoutBlocking(FilePath, Open);

        Assert.Equal(0, store.Count);
        Assert.Contains("not a regular file", Assert.Single(_warnings));
    }

    [Fact]
    public void A_crash_between_write_and_rename_loses_nothing()
    {
        byte[] saved = SavedSample();
        // The crashed save left a half-written temporary file beside the old one.
        File.WriteAllBytes(PreferenceFile.TempPathOf(FilePath), saved[..(saved.Length / 2)]);

        // Only the real path is loaded. The half-written neighbour is neither read nor warned
        // about, and the next successful save leaves no temporary file behind.
        var store = Open();

        Assert.Equal(42, store.GetInt("__version__"));
        Assert.Equal("zh_tw", store.GetString("Tolk.Lang"));
        Assert.Empty(_warnings);

        store.SetInt("__version__", 43);
        store.Save();
        Assert.Equal(43, Open().GetInt("__version__"));
        Assert.False(File.Exists(PreferenceFile.TempPathOf(FilePath)));
    }

    [Fact]
    public void A_failed_save_reports_false_with_an_error_and_leaves_the_old_file()
    {
        SavedSample();
        var store = Open();
        store.SetInt("__version__", 99);
        // A directory at the temporary path makes writing there fail, which happens before the
        // real file would be replaced.
        Directory.CreateDirectory(PreferenceFile.TempPathOf(FilePath));
        List<string> errors = ErrorsFromNow();

        Assert.False(store.Save());
        Assert.Contains("could not be saved", Assert.Single(errors));
        Assert.Equal(42, Open().GetInt("__version__"));
    }

    [Theory]
    [InlineData("text")]
    [InlineData("key")]
    [InlineData("file")]
    public void A_save_the_file_could_not_be_read_back_from_is_refused_and_the_old_file_stays(string tooLarge)
    {
        SavedSample();
        var store = Open();
        store.SetInt("__version__", 99);
        // ASCII letters take one byte each in UTF-8, so this is one byte over the limit for a
        // text. The same string serves as value in one row and as key in another.
        string big = new('a', PreferenceFile.MaxTextBytes + 1);
        // Seven eighths of the limit, so five of them come to 4.375 times the text limit. If the
        // text or file limit changes, that total must still exceed what a file may hold.
        string large = new('b', (PreferenceFile.MaxTextBytes / 8) * 7);
        switch (tooLarge)
        {
            case "text":
                store.SetString("save", big);
                break;
            case "key":
                store.SetInt(big, 1);
                break;
            default:
                // each text fits, all of them together do not (one string, five keys)
                for (int i = 0; i < 5; i++)
                    store.SetString("chapter" + i, large);
                break;
        }

        List<string> errors = ErrorsFromNow();

        Assert.False(store.Save());
        Assert.Contains("could not be saved", Assert.Single(errors));
        // The refused save leaves the change in memory, so the store still says 99 while the file
        // says 42.
        Assert.Equal(99, store.GetInt("__version__"));
        var reopened = Open();
        Assert.Equal(42, reopened.GetInt("__version__"));
        Assert.Equal("zh_tw", reopened.GetString("Tolk.Lang"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Reload_reads_what_another_store_saved()
    {
        var first = Open();
        first.SetInt("x", 1);
        var second = Open();
        second.SetInt("y", 2);
        second.Save();

        // Reload replaces the contents instead of merging: the unsaved "x" is lost and "y" comes
        // from the file.
        first.Reload();

        Assert.False(first.HasKey("x"));
        Assert.Equal(2, first.GetInt("y"));
    }

    [Fact]
    public void Concurrent_writers_and_saves_keep_every_key()
    {
        var store = Open();
        const int writers = 6, each = 300;
        var threads = new Thread[writers];
        for (int w = 0; w < writers; w++)
        {
            // The loop variable is shared by the lambdas, so without this copy threads could see a
            // later number and write the same keys.
            int id = w;
            threads[w] = new Thread(() =>
            {
                for (int i = 0; i < each; i++)
                {
                    store.SetInt($"w{id}.{i}", i);
                    // True for i = 0, 50, 100, 150, 200 and 250, so six writers make 36 saves
                    // while others are still setting keys.
                    if (i % 50 == 0)
                        store.Save();
                }
            });
            threads[w].Start();
        }
        foreach (var t in threads)
            t.Join();
        store.Save();

        var again = Open();
        // 6 writers with 300 keys of their own give 1800. The last key, "w5.299", must hold 299.
        Assert.Equal(writers * each, again.Count);
        Assert.Equal(each - 1, again.GetInt($"w{writers - 1}.{each - 1}"));
    }
}
