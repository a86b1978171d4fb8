/*
 * Covers StreamPrefs, a static key and value store kept in one file, with the engine's own store
 * behind it. While Enabled is false, calls go straight to the engine store. Once it is true, Load
 * must come first, since it sets the path that Save writes to, even when no file exists yet. Most
 * tests therefore enable, load, set and save, then clear the memory and load again to see what
 * reached the disk. CoreFixture supplies the folder, the engine store and the log.
 */
using Vorn.Core;
using Vorn.TestSupport;
using Vorn.Tests.Core.Support;

namespace Vorn.Tests.Core;

public sealed class StreamPrefsTests
{
    [Fact]
    public void Disabled_every_call_passes_to_the_engine_store()
    {
        using var f = new CoreFixture();
        string file = Path.Combine(f.DataFolder, "p.bin");
        // The content is junk, but a disabled store must not read it, and the path below stays
        // empty.
        File.WriteAllBytes(file, [1, 2, 3]);

        StreamPrefs.SetInt("k", 3);
        StreamPrefs.SetString("s", "v");
        StreamPrefs.Save();

        Assert.Equal(3, StreamPrefs.GetInt("k"));
        Assert.Equal(3, f.Prefs.GetInt("k", 0));
        Assert.True(StreamPrefs.HasKey("s"));
        Assert.Equal(1, f.Prefs.SaveCount);
        Assert.False(StreamPrefs.Load(file));
        Assert.Equal("", f.Context.Prefs.Path);
        // Clearing is passed on too, so the engine store loses its keys.
        StreamPrefs.DeleteAll();
        Assert.False(f.Prefs.HasKey("k"));
    }

    [Fact]
    public void Save_then_Load_gives_back_every_key_with_its_kind_and_value()
    {
        using var f = new CoreFixture();
        string file = Path.Combine(VORNDef.StreamPrefsPath, "prefs.bin");
        StreamPrefs.Enabled = true;
        // There is no file yet; the call is made for the path.
        StreamPrefs.Load(file);
        StreamPrefs.SetInt("i", -7);
        StreamPrefs.SetFloat("f", 1.5f);
        StreamPrefs.SetString("s", "text ü 😀");
        // Null and the empty string are stored as different values, and both count as present, so
        // the default isn't returned for either.
        StreamPrefs.SetString("n", null);
        StreamPrefs.SetString("e", "");
        StreamPrefs.Save();

        // Empties the memory, so that the values checked below can only come from the file.
        StreamPrefs.DeleteAll();
        Assert.True(StreamPrefs.Load(file, reload: true));

        Assert.Equal(-7, StreamPrefs.GetInt("i"));
        Assert.Equal(1.5f, StreamPrefs.GetFloat("f"));
        Assert.Equal("text ü 😀", StreamPrefs.GetString("s"));
        Assert.Null(StreamPrefs.GetString("n", "default"));
        Assert.Equal("", StreamPrefs.GetString("e", "default"));
        // Sorted first, because the order of the keys isn't part of what is tested.
        Assert.Equal(["e", "f", "i", "n", "s"], StreamPrefs.Keys.Order());
    }

    [Fact]
    public void Loading_the_same_path_again_needs_reload()
    {
        using var f = new CoreFixture();
        string file = Path.Combine(f.DataFolder, "sub", "prefs.bin");
        StreamPrefs.Enabled = true;

        // False means that nothing was loaded, but the path is taken, and Save then creates the
        // missing sub folder.
        Assert.False(StreamPrefs.Load(file));
        StreamPrefs.SetInt("kept", 1);
        StreamPrefs.Save();
        Assert.True(File.Exists(file));

        StreamPrefs.SetInt("memory", 2);
        // A repeated load of the current path does nothing and returns false, so unsaved values
        // survive.
        Assert.False(StreamPrefs.Load(file));
        Assert.True(StreamPrefs.HasKey("memory"));
        // A reload replaces the memory with the file's content, which drops the key that was never
        // saved.
        Assert.True(StreamPrefs.Load(file, true));
        Assert.False(StreamPrefs.HasKey("memory"));
        Assert.True(StreamPrefs.HasKey("kept"));
    }

    [Fact]
    public void Save_without_a_path_logs_and_writes_nothing()
    {
        using var f = new CoreFixture();
        StreamPrefs.Enabled = true;
        StreamPrefs.SetString("a", "b");

        // Even with includeOld the engine store isn't saved, as the count of 0 below shows.
        StreamPrefs.Save(includeOld: true);

        Assert.Equal("Save StreamPrefs Fail!(Empty path)", Assert.Single(f.Log.Entries).Text);
        Assert.Equal(0, f.Prefs.SaveCount);
        Assert.Equal("b", StreamPrefs.GetString("a"));
    }

    [Fact]
    public void IncludeOld_falls_back_to_and_mirrors_into_the_engine_store()
    {
        using var f = new CoreFixture();
        f.Prefs.SetString("old", "engine");
        StreamPrefs.Enabled = true;

        // The last argument turns on the fallback to the engine store.
        Assert.Equal("engine", StreamPrefs.GetString("old", "d", true));
        // The default comes back here, so the fallback read before didn't copy the value into this
        // store.
        Assert.Equal("d", StreamPrefs.GetString("old", "d", false));
        Assert.Equal("d", StreamPrefs.GetString("none", "d", true));
        Assert.True(StreamPrefs.HasKey("old", true));
        Assert.False(StreamPrefs.HasKey("old"));

        // An empty key is ignored in both stores.
        StreamPrefs.SetString("", "x", true);
        StreamPrefs.SetString("m", "mirrored", true);
        Assert.False(f.Prefs.HasKey(""));
        Assert.Equal("mirrored", f.Prefs.GetString("m", ""));
        Assert.DoesNotContain("", StreamPrefs.Keys);
    }

    [Fact]
    public void A_getter_of_another_kind_fails_with_a_type_mismatch()
    {
        using var f = new CoreFixture();
        StreamPrefs.Enabled = true;
        StreamPrefs.SetInt("i", 1);
        StreamPrefs.SetFloat("f", 1);
        StreamPrefs.SetString("s", "1");

        // Values aren't converted: the integer 1 can't be read as a float or as text, nor the text
        // 1 as an integer. Only a missing key gives the default.
        Assert.Throws<InvalidCastException>(() => StreamPrefs.GetFloat("i"));
        Assert.Throws<InvalidCastException>(() => StreamPrefs.GetString("i"));
        Assert.Throws<InvalidCastException>(() => StreamPrefs.GetInt("f"));
        Assert.Throws<InvalidCastException>(() => StreamPrefs.GetInt("s"));
        Assert.Equal(9, StreamPrefs.GetInt("missing", 9));
    }

    [Fact]
    public void A_file_of_the_first_format_loads_and_is_saved_in_the_current_one()
    {
        using var f = new CoreFixture();
        string file = Path.Combine(VORNDef.StreamPrefsPath, "prefs.bin");
        File.Copy(Path.Combine(AppContext.BaseDirectory, "core", "Data", "stream-prefs-v1.bin"), file);
        StreamPrefs.Enabled = true;

        Assert.True(StreamPrefs.Load(file));
        // The smallest integer and the tiny negative float below would show a loss of range or
        // precision in either format.
        Assert.Equal(int.MinValue, StreamPrefs.GetInt("count"));
        Assert.Null(StreamPrefs.GetString("none", "default"));
        Assert.True(StreamPrefs.CheckOutVersionPrefs("__lazy_web_download__ui/atlas.bytes", out string res, out _, out int size));
        Assert.Equal(("ui/atlas.bytes", 1024), (res, size));
        StreamPrefs.Save();

        // The first four bytes identify the format, so this shows that saving rewrote the old file
        // in the current one.
        Assert.Equal("VSPF"u8.ToArray(), File.ReadAllBytes(file)[..4]);
        // Cleared so that the second load has to read the rewritten file.
        StreamPrefs.DeleteAll();
        Assert.True(StreamPrefs.Load(file, reload: true));
        Assert.Equal(7, StreamPrefs.Keys.Count);
        Assert.Equal(-1.5e-30f, StreamPrefs.GetFloat("ratio"));
    }

    /// <summary>
    /// Each row is content that the loader must refuse, from three loose bytes to data that begins
    /// with the letters of the old or the current format.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'V', (byte)'P', (byte)'R', (byte)'F', 1, 1, 0, 0, 0 })]
    [InlineData(new byte[] { (byte)'V', (byte)'P', (byte)'R', (byte)'F', 1, 0, 0, 0, 0, 9 })]
    [InlineData(new byte[] { (byte)'V', (byte)'P', (byte)'R', (byte)'F', 1, 1, 0, 0, 0, 1, 0, 0, 0, (byte)'k', 7 })]
    [InlineData(new byte[] { (byte)'V', (byte)'P', (byte)'R', (byte)'F', 1, 255, 255, 255, 127 })]
    [InlineData(new byte[] { (byte)'V', (byte)'S', (byte)'P', (byte)'F', 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new byte[] { (byte)'V', (byte)'P', (byte)'R', (byte)'F', 1, 0, 0, 0, 0, 0, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8 })]
    public void A_damaged_file_switches_the_store_off_and_is_kept_aside(byte[] content)
    {
        using var f = new CoreFixture();
        string file = Path.Combine(f.DataFolder, "prefs.bin");
        File.WriteAllBytes(file, content);
        StreamPrefs.Enabled = true;
        StreamPrefs.SetInt("before", 1);

        Assert.False(StreamPrefs.Load(file));

        // Once it is off, calls go to the engine store, so a damaged file doesn't stop the program
        // from keeping settings.
        Assert.False(StreamPrefs.Enabled);
        // The path is recorded even though the load failed.
        Assert.Equal(file, f.Context.Prefs.Path);
        // The copy beside it must match byte for byte, so nothing of the user's data is lost.
        Assert.Equal(content, File.ReadAllBytes(file + ".bad"));
        Assert.Contains(f.Log.Entries, e => e.Text.Contains("[StreamPrefs]", StringComparison.Ordinal));
    }

    [Fact]
    public void A_fifo_in_place_of_the_file_switches_the_store_off_instead_of_blocking()
    {
        using var f = new CoreFixture();
        string file = Path.Combine(f.DataFolder, "prefs.bin");
        // The guard frees a blocked reader after 20 seconds and remembers that it had to.
        using var fifo = Fifo.MakeGuarded(file, TimeSpan.FromSeconds(20));
        StreamPrefs.Enabled = true;

        Assert.False(StreamPrefs.Load(file));

        Assert.False(fifo.HadToRelease, "the load blocked on the FIFO");
        Assert.False(StreamPrefs.Enabled);
        // A FIFO has no content to keep, so no copy is set aside.
        Assert.False(File.Exists(file + ".bad"));
        Assert.Contains(f.Log.Entries, e => e.Text.Contains("not a regular file", StringComparison.Ordinal));
    }

    [Fact]
    public void A_crash_between_writing_and_renaming_loses_nothing()
    {
        using var f = new CoreFixture();
        string file = Path.Combine(f.DataFolder, "prefs.bin");
        StreamPrefs.Enabled = true;
        StreamPrefs.Load(file);
        StreamPrefs.SetString("saved", "yes");
        StreamPrefs.Save();

        StreamPrefs.SetString("unsaved", "no");
        // The hook runs after the new content is written and before it replaces the old file, so
        // throwing here stands for a crash at the worst moment. The exception leaves Save and
        // reaches the caller.
        f.Context.Prefs.BeforeReplace = _ => throw new IOException("power lost");
        Assert.Throws<IOException>(() => StreamPrefs.Save());
        // Removed so that the hook can't affect the steps that follow.
        f.Context.Prefs.BeforeReplace = null;

        StreamPrefs.DeleteAll();
        // The file still holds the last complete save: the first key is there and the second
        // isn't.
        Assert.True(StreamPrefs.Load(file, true));
        Assert.Equal("yes", StreamPrefs.GetString("saved"));
        Assert.False(StreamPrefs.HasKey("unsaved"));
        // Unlike a damaged file, a failed save leaves the store switched on.
        Assert.True(StreamPrefs.Enabled);
    }

    /// <summary>
    /// A record needs all three fields. A fractional size is cut, 12.7 to 12, and a size that isn't
    /// a number becomes 0 while the record still counts. If a field is missing or the text can't be
    /// parsed, the result is false and the outputs are empty strings and 0.
    /// </summary>
    [Theory]
    [InlineData("""{"res":"r","md5":"m","size":12.7}""", true, "r", "m", 12)]
    [InlineData("""{"res":"r","md5":"m","size":"x"}""", true, "r", "m", 0)]
    [InlineData("""{"res":"r","md5":"m"}""", false, "", "", 0)]
    [InlineData("not json", false, "", "", 0)]
    [InlineData("", false, "", "", 0)]
    public void CheckOutVersionPrefs_reads_complete_records_and_keeps_the_rest(
        string value, bool ok, string res, string md5, int size)
    {
        using var f = new CoreFixture();
        StreamPrefs.Enabled = true;
        StreamPrefs.SetString("__lazy_web_download__a", value);

        Assert.Equal(ok, StreamPrefs.CheckOutVersionPrefs("__lazy_web_download__a", out string r, out string m, out int s));

        Assert.Equal((res, md5, size), (r, m, s));
        // The entry stays in the store whether or not it could be read, so checking a record
        // doesn't use it up.
        Assert.True(StreamPrefs.HasKey("__lazy_web_download__a"));
    }
}
