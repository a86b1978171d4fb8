/*
 * Checks that a script can point SQLite's temp directory at a folder inside its data folder and
 * nowhere else. The class is its own test collection with parallel runs off, because the setting
 * is shared by the whole process.
 */
namespace Vorn.Lua.Tests.Modules;

/// <summary>SQLite's temp directory is one per process and must not change while other threads use databases.</summary>
[Collection(nameof(LsqliteTempDirectoryTests))]
[CollectionDefinition(nameof(LsqliteTempDirectoryTests), DisableParallelization = true)]
public class LsqliteTempDirectoryTests
{
    private const string Prelude = "local sqlite3 = require 'lsqlite3'\n";

    [Fact]
    public void The_temp_directory_moves_only_inside_the_data_folder()
    {
        using ModuleFixture f = new();
        Directory.CreateDirectory(Path.Combine(f.Folder, "tmp"));
        // Setting returns the previous value, so the accepted call must equal before. The closing
        // nil clears the setting, which would otherwise outlive this fixture.
        f.Run("DATA = " + ModuleFixture.Quote(f.Folder) + "\n" + Prelude + """
            local before = sqlite3.temp_directory()
            assert(not pcall(sqlite3.temp_directory, '/tmp'))
            assert(sqlite3.temp_directory() == before)
            assert(sqlite3.temp_directory(DATA .. '/tmp') == before)
            assert(sqlite3.temp_directory() == DATA .. '/tmp')
            sqlite3.temp_directory(nil)
            assert(sqlite3.temp_directory() == nil)
            """);
    }
}
