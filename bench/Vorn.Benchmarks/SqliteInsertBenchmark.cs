/*
 * Times bulk inserts into two on-disk databases that sit in one temporary folder, one driven from
 * C# and one from a Lua script. Setup creates both tables, keeps the C# connection open and takes
 * a handle to the script's global insert function, so the timed methods pay for neither opening
 * nor table creation. Each timed call replaces the rows of the call before it, which keeps the
 * work equal however often it is repeated. Cleanup must come last, since it deletes the folder
 * under both databases.
 */
using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using Vorn.Benchmarks.Paired;
using Vorn.Lua;

namespace Vorn.Benchmarks;

/// <summary>
/// 10,000 inserts of (integer, real, text) rows in one transaction into a table of a database file, from
/// a script through lsqlite3 (prepare once, then bind_values, step and reset per row), beside the same
/// through Microsoft.Data.Sqlite from C# (one prepared command, parameter values set per row). Both run on
/// Debian's SQLite library, and both empty the table first, in the same transaction.
/// </summary>
[MemoryDiagnoser]
public class SqliteInsertBenchmark : IPairedBenchmark
{
    private const int Rows = 10_000;

    private string _folder = null!;
    private SqliteConnection _connection = null!;
    private LuaState _state = null!;
    private LuaFunction _insert = null!;
    /// <summary>
    /// Holds indexes 0 to 99, the same names the script builds, so that i % 100 fits both: row 100
    /// takes dino_0 and row 101 dino_1.
    /// </summary>
    private readonly string[] _names = [.. Enumerable.Range(0, 100).Select(static i => "dino_" + i)];

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("vorn-bench-sqlite-").FullName;
        SQLitePCL.Batteries_V2.Init();
        _connection = new SqliteConnection("Data Source=" + Path.Combine(_folder, "csharp.db"));
        _connection.Open();
        using (SqliteCommand create = _connection.CreateCommand())
        {
            create.CommandText = "CREATE TABLE t(id INTEGER, weight REAL, name TEXT)";
            create.ExecuteNonQuery();
        }

        _state = new LuaState();
        _state.Start([]);
        // Set before the script runs, because the script opens lua.db by a bare file name.
        _state.DatabaseFolder = _folder;
        _state.DoString("""
            local sqlite3 = require 'lsqlite3'
            db = assert(sqlite3.open('lua.db'))
            assert(db:exec('CREATE TABLE t(id INTEGER, weight REAL, name TEXT)') == sqlite3.OK)
            names = {}
            for i = 0, 99 do names[i] = 'dino_' .. i end
            function insert(rows)
              assert(db:exec('BEGIN; DELETE FROM t') == sqlite3.OK)
              local st = db:prepare('INSERT INTO t VALUES (?, ?, ?)')
              local names = names
              for i = 1, rows do
                st:bind_values(i, i * 0.5, names[i % 100])
                st:step()
                st:reset()
              end
              st:finalize()
              assert(db:exec('COMMIT') == sqlite3.OK)
            end
            """);
        _insert = _state.GetFunction("insert")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _insert.Dispose();
        _state.Dispose();
        _connection.Dispose();
        // Disposing a pooled connection leaves its file open in the pool, so the pools are emptied
        // before the folder is deleted.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    string IPairedBenchmark.PairedName => "SqliteInserts";

    void IPairedBenchmark.AddCases(PairedRun run)
    {
        run.Add(nameof(DataSqlite), DataSqlite);
        run.Add(nameof(Lsqlite3), Lsqlite3, target: 1.5);
    }

    [Benchmark(Baseline = true)]
    public void DataSqlite()
    {
        using SqliteTransaction transaction = _connection.BeginTransaction();
        using (SqliteCommand clear = _connection.CreateCommand())
        {
            // Microsoft.Data.Sqlite refuses a command that does not carry the connection's pending
            // transaction, so both commands are given it.
            clear.Transaction = transaction;
            clear.CommandText = "DELETE FROM t";
            clear.ExecuteNonQuery();
        }

        using SqliteCommand insert = _connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = "INSERT INTO t VALUES ($id, $weight, $name)";
        SqliteParameter id = insert.Parameters.Add("$id", SqliteType.Integer);
        SqliteParameter weight = insert.Parameters.Add("$weight", SqliteType.Real);
        SqliteParameter name = insert.Parameters.Add("$name", SqliteType.Text);
        insert.Prepare();
        for (int i = 1; i <= Rows; i++)
        {
            // Value is of type object, so the integer and the real are boxed for each row, which
            // counts in the allocation figures.
            id.Value = i;
            weight.Value = i * 0.5;
            name.Value = _names[i % 100];
            insert.ExecuteNonQuery();
        }

        transaction.Commit();
    }

    [Benchmark]
    public void Lsqlite3() => _insert.Call(Rows);
}
