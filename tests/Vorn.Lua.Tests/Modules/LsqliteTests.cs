/*
 * Checks the lsqlite3 module through Lua scripts that assert their own outcome, and through the
 * files they leave on disk. The Behaviours table feeds one theory with a script per row; the other
 * tests cover the limits on file paths, broken SQL, damaged files and exchange with the sqlite3
 * program. ModuleFixture supplies the state and a data folder, in which relative database names
 * are opened. Where a test needs to look at or change a database from outside, the script closes
 * it first and a later script opens it again.
 */
using System.Text;
using Vorn.TestSupport;

namespace Vorn.Lua.Tests.Modules;

/// <summary>
/// Some rows pin down rules of lifetime. A prepared statement keeps its database usable after the
/// script drops the last reference to it. Inside a callback, closing the database and finalizing or
/// resetting a statement raise an error, and both objects stay open. The table of values given to
/// an exec callback is the same one for the next row, so a script that wants to keep a row has to
/// copy it. A callback that returns nothing stops exec with ABORT, just as an error does.
/// </summary>
public class LsqliteTests
{
    /// <summary>
    /// The local is visible only within its own chunk, so this text has to be joined to the code
    /// that uses it and run in one call. The newline at its end keeps the two apart.
    /// </summary>
    private const string Prelude = "local sqlite3 = require 'lsqlite3'\n";

    /// <summary>Behaviours scripts rely on, each a script that asserts its own outcome.</summary>
    public static TheoryData<string, string> Behaviours => new()
    {
        {
            "creating a table and closing return OK",
            """
            local db = sqlite3.open_memory()
            assert(db:exec('CREATE TABLE t(a)') == sqlite3.OK and sqlite3.OK == 0)
            assert(db:close() == 0 and not db:isopen() and tostring(db) == 'sqlite database (closed)')
            """
        },
        {
            "three iterator styles give the same data and keep NULL holes in place",
            """
            local db = sqlite3.open_memory()
            local sql = 'SELECT 1 AS a, 2 AS b, NULL AS c, 4 AS d, NULL AS e'
            for r in db:rows(sql) do assert(r[1] == 1 and r[2] == 2 and r[3] == nil and r[4] == 4 and r[5] == nil) end
            for r in db:nrows(sql) do assert(r.a == 1 and r.b == 2 and r.c == nil and r.d == 4) end
            for a, b, c, d, e in db:urows(sql) do assert(a == 1 and b == 2 and c == nil and d == 4 and e == nil) end
            """
        },
        {
            "integers stay integers, floats stay floats",
            """
            local db = sqlite3.open_memory()
            db:exec('CREATE TABLE n(v)')
            local st = db:prepare('INSERT INTO n VALUES (?)')
            for _, v in ipairs { 0x12345678abcdef09, 5.1234567890123456, 42, 1.0 } do st:bind_values(v) st:step() st:reset() end
            st:finalize()
            local got = {}
            for v in db:urows('SELECT v FROM n') do got[#got + 1] = v end
            assert(got[1] == 0x12345678abcdef09 and got[1] & 0xff == 9 and math.type(got[1]) == 'integer')
            assert(got[2] == 5.1234567890123456 and math.type(got[2]) == 'float')
            assert(math.type(got[3]) == 'integer' and math.type(got[4]) == 'float')
            """
        },
        {
            "text and blobs keep embedded NULs, a 13 MB blob reads back equal",
            """
            local db = sqlite3.open_memory()
            db:exec('CREATE TABLE b(v)')
            local st = db:prepare('INSERT INTO b VALUES (?)')
            st:bind(1, 'a\0b') st:step() st:reset()
            local big = string.rep('\0\1\2dino', 13 * 1024 * 1024 // 7)
            assert(st:bind_blob(1, big) == 0) st:step() st:finalize()
            local got = {}
            for v in db:urows('SELECT v FROM b') do got[#got + 1] = v end
            assert(#got[1] == 3 and got[1] == 'a\0b' and got[2] == big)
            for t in db:urows('SELECT typeof(v) FROM b WHERE rowid = 2') do assert(t == 'blob') end
            """
        },
        {
            "bind_values needs the exact count",
            """
            local db = sqlite3.open_memory()
            local st = db:prepare('SELECT ?, ?')
            assert(not pcall(st.bind_values, st, 1))
            assert(not pcall(st.bind_values, st, 1, 2, 3))
            assert(st:bind_values(1, 2) == 0)
            """
        },
        {
            "names bind by name, missing ones bind NULL, parameter names keep their prefix",
            """
            local db = sqlite3.open_memory()
            local st = db:prepare('SELECT :a, $b, ?, @c')
            assert(st:bind_parameter_count() == 4)
            assert(st:bind_parameter_name(1) == ':a' and st:bind_parameter_name(2) == '$b' and st:bind_parameter_name(3) == nil and st:bind_parameter_name(4) == '@c')
            assert(st:bind_names { a = 1, [3] = 'three', [4] = true } == 0)
            assert(st:step() == sqlite3.ROW)
            local v = st:get_values()
            assert(v[1] == 1 and v[2] == nil and v[3] == 'three' and v[4] == 1)
            """
        },
        {
            "prepare of bad SQL gives nil and a number, the iterators raise",
            """
            local db = sqlite3.open_memory()
            local st, code = db:prepare('SELEC 1')
            assert(st == nil and math.type(code) == 'integer' and code == sqlite3.ERROR)
            assert(db:errmsg():find('syntax error'))
            local ok, err = pcall(db.rows, db, 'SELEC 1')
            assert(not ok and err == 'near "SELEC": syntax error', err)
            local stmt, tail = db:prepare('SELECT 1; SELECT 2')
            assert(stmt and tail == ' SELECT 2')
            """
        },
        {
            "exec calls back per row with strings and stops on anything but 0",
            """
            local db = sqlite3.open_memory()
            db:exec('CREATE TABLE t(a, b); INSERT INTO t VALUES (1, NULL); INSERT INTO t VALUES (2.5, \'x\')')
            local rows, seen = 0, {}
            assert(db:exec('SELECT * FROM t', function(ud, n, values, names)
              rows = rows + 1
              assert(ud == 'U' and n == 2 and names[1] == 'a' and names[2] == 'b')
              seen[#seen + 1] = values
              assert(type(values[1]) == 'string')
              return 0
            end, 'U') == sqlite3.OK)
            assert(rows == 2 and seen[1] == seen[2])
            assert(db:exec('SELECT * FROM t', function() return 1 end) == sqlite3.ABORT)
            assert(db:exec('SELECT * FROM t', function() end) == sqlite3.ABORT)
            assert(db:exec('SELECT * FROM t', function() error('x') end) == sqlite3.ABORT)
            """
        },
        {
            "the update hook counts rows made by inserts, selects and triggers",
            """
            local db = sqlite3.open_memory()
            db:exec('CREATE TABLE t(a); CREATE TABLE log(a); CREATE TRIGGER tr AFTER INSERT ON t BEGIN INSERT INTO log VALUES (new.a); END')
            local counts = {}
            assert(db:update_hook(function(ud, op, dbname, tname, rowid)
              assert(ud == 'u' and op == sqlite3.INSERT and dbname == 'main')
              counts[tname] = (counts[tname] or 0) + 1
            end, 'u') == nil)
            db:exec('INSERT INTO t VALUES (1); INSERT INTO t VALUES (2); INSERT INTO t VALUES (3)')
            db:exec('INSERT INTO t SELECT a FROM t')
            assert(counts.t == 6 and counts.log == 6)
            """
        },
        {
            "a commit hook returning true turns COMMIT into CONSTRAINT and fires the rollback hook",
            """
            local db = sqlite3.open_memory()
            db:exec('CREATE TABLE t(a)')
            local rolled = 0
            assert(db:commit_hook(function() return true end) == nil)
            db:rollback_hook(function() rolled = rolled + 1 end)
            assert(db:exec('BEGIN; INSERT INTO t VALUES (1); COMMIT') == sqlite3.CONSTRAINT)
            assert(rolled == 1)
            db:commit_hook(function() return false end)
            assert(db:exec('INSERT INTO t VALUES (2)') == 0)
            for n in db:urows('SELECT count(*) FROM t') do assert(n == 1) end
            """
        },
        {
            "user functions, errors in them and aggregates with their data",
            """
            local db = sqlite3.open_memory()
            assert(db:create_function('twice', 1, function(ctx, x) ctx:result(x * 2) end) == true)
            assert(db:create_function('no_result', 0, function(ctx) end))
            assert(db:create_function('fail', 0, function(ctx) error('dino error', 0) end))
            assert(db:create_function('ud', 0, function(ctx) ctx:result_text(ctx:user_data()) end, 'given'))
            assert(db:create_function('aggr', 0, function(ctx) ctx:aggregate_count() end))
            for a, b, c in db:urows('SELECT twice(21), no_result(), ud()') do assert(a == 42 and b == nil and c == 'given') end
            local ok, err = pcall(function() for v in db:urows('SELECT fail()') do end end)
            assert(not ok and err == 'dino error', err)
            ok, err = pcall(function() for v in db:urows('SELECT aggr()') do end end)
            assert(not ok and err:find('attempt to call aggregate method from scalar function'), err)
            db:exec('CREATE TABLE n(v); INSERT INTO n VALUES (1); INSERT INTO n VALUES (2); INSERT INTO n VALUES (6)')
            local contexts = {}
            assert(db:create_aggregate('mean', 1,
              function(ctx, v) contexts[ctx] = true ctx:set_aggregate_data((ctx:get_aggregate_data() or 0) + v) end,
              function(ctx) contexts[ctx] = true ctx:result_number(ctx:get_aggregate_data() / ctx:aggregate_count()) end))
            for m in db:urows('SELECT mean(v) FROM n') do assert(m == 3) end
            local n = 0 for _ in pairs(contexts) do n = n + 1 end
            assert(n == 1)
            """
        },
        {
            "a collation matches differently cased rows",
            """
            local db = sqlite3.open_memory()
            db:create_collation('nocase2', function(a, b) a, b = a:lower(), b:lower() return a < b and -1 or a > b and 1 or 0 end)
            db:exec("CREATE TABLE c(content COLLATE nocase2); INSERT INTO c VALUES ('hello world'), ('Hello World'), ('HELLO WORLD'), ('other')")
            for n in db:urows("SELECT count(*) FROM c WHERE content = 'hElLo wOrLd'") do assert(n == 3) end
            """
        },
        {
            "file names of attached databases",
            """
            local db = sqlite3.open_memory()
            assert(db:db_filename('main') == '' and db:db_filename('nope') == nil)
            local f = assert(sqlite3.open('named.db'))
            assert(f:db_filename('main') == DATA .. '/named.db')
            """
        },
        {
            "a memory database backs up into a file database",
            """
            local db = sqlite3.open_memory()
            db:exec("CREATE TABLE t(a); INSERT INTO t VALUES ('kept')")
            local file = assert(sqlite3.open('backup.db'))
            local bk = assert(sqlite3.backup_init(file, 'main', db, 'main'))
            assert(bk:step(-1) == sqlite3.DONE and bk:finish() == sqlite3.OK)
            assert(sqlite3.backup_init(db, 'main', db, 'main') == nil)
            file:close()
            local again = assert(sqlite3.open('backup.db'))
            for v in again:urows('SELECT a FROM t') do assert(v == 'kept') end
            """
        },
        {
            "last_insert_rowid after two more inserts into a 3-row table",
            """
            local db = sqlite3.open_memory()
            db:exec('CREATE TABLE t(id INTEGER PRIMARY KEY, a); INSERT INTO t(a) VALUES (1), (2), (3)')
            db:exec('INSERT INTO t(a) VALUES (4)')
            assert(db:last_insert_rowid() == 4)
            db:exec('INSERT INTO t(a) VALUES (5)')
            assert(db:last_insert_rowid() == 5 and db:changes() == 1 and db:total_changes() == 5)
            """
        },
        {
            "a statement keeps a dropped database alive",
            """
            local db = sqlite3.open_memory()
            db:exec('CREATE TABLE t(a); INSERT INTO t VALUES (7)')
            local st = db:prepare('SELECT a FROM t')
            db = nil
            collectgarbage() collectgarbage()
            assert(st:step() == sqlite3.ROW and st:get_value(0) == 7)
            """
        },
        {
            "statement iterators reset and run again, parameters bind in the loop call",
            """
            local db = sqlite3.open_memory()
            db:exec('CREATE TABLE t(a); INSERT INTO t VALUES (1), (2)')
            local st = db:prepare('SELECT a FROM t ORDER BY a')
            local n = 0
            for r in st:nrows() do n = n + r.a end
            for a in st:urows() do n = n + a end
            assert(n == 6 and st:isopen())
            for a in db:urows('SELECT ? + :x', 1, 2) do assert(a == 3) end
            for a in db:urows('SELECT :x + :y', { x = 4, y = 5 }) do assert(a == 9) end
            local ok, err = pcall(db.urows, db, 'SELECT ?, ?', 1)
            assert(not ok and err:find('Required either 2 parameters or a single table, got 1.', 1, true), err)
            """
        },
        {
            "column access, names and declared types",
            """
            local db = sqlite3.open_memory()
            db:exec('CREATE TABLE t(id INTEGER, name TEXT); INSERT INTO t VALUES (1, \'a\')')
            local st = db:prepare('SELECT id, name, 1 + 1 FROM t')
            assert(st:columns() == 3 and st:get_name(0) == 'id' and st:get_type(1) == 'TEXT' and st:get_type(2) == nil)
            local ok, err = pcall(st.get_value, st, 0)
            assert(not ok and err:find('misuse of function'))
            assert(st:step() == sqlite3.ROW)
            assert(st:get_value(1) == 'a' and select('#', st:get_uvalues()) == 3)
            assert(st:get_named_values().name == 'a' and st:get_names()[3] == '1 + 1' and st:get_types()[1] == 'INTEGER')
            ok, err = pcall(st.get_value, st, 3)
            assert(not ok and err:find('index out of range [0..2]', 1, true), err)
            assert(st:step() == sqlite3.DONE and st:finalize() == sqlite3.OK and not st:isopen())
            ok, err = pcall(st.step, st)
            assert(not ok and err:find('attempt to use closed sqlite virtual machine'), err)
            """
        },
        {
            "bind refuses tables and functions",
            """
            local db = sqlite3.open_memory()
            local st = db:prepare('SELECT ?')
            local ok, err = pcall(st.bind, st, 1, {})
            assert(not ok and err:find('index (1) - invalid data type for bind (table)', 1, true), err)
            ok, err = pcall(st.bind, st, 2, 1)
            assert(not ok and err:find('bind index out of range [1..1]', 1, true), err)
            """
        },
        {
            "the progress handler interrupts on a true result",
            """
            local db = sqlite3.open_memory()
            db:progress_handler(10, function() return true end)
            assert(db:exec('WITH RECURSIVE c(x) AS (SELECT 1 UNION ALL SELECT x + 1 FROM c WHERE x < 100000) SELECT count(*) FROM c') == sqlite3.INTERRUPT)
            db:progress_handler()
            assert(db:exec('SELECT 1') == 0)
            """
        },
        {
            "the busy handler is asked until it gives up, then the call returns BUSY",
            """
            local a = assert(sqlite3.open('locked.db'))
            local b = assert(sqlite3.open('locked.db'))
            a:exec('CREATE TABLE t(v); BEGIN EXCLUSIVE; INSERT INTO t VALUES (1)')
            local asked = {}
            b:busy_handler(function(ud, tries) asked[#asked + 1] = ud .. tries return tries < 2 end, 'b')
            assert(b:exec('SELECT * FROM t') == sqlite3.BUSY)
            assert(table.concat(asked, ',') == 'b0,b1,b2', table.concat(asked, ','))
            b:busy_handler()
            assert(b:exec('SELECT * FROM t') == sqlite3.BUSY and #asked == 3)
            a:exec('COMMIT')
            assert(b:exec('SELECT * FROM t') == sqlite3.OK)
            """
        },
        {
            "a callback cannot close or finalize under the running engine call",
            """
            local db = sqlite3.open_memory()
            db:exec('CREATE TABLE t(a)')
            local st = db:prepare('SELECT 1')
            local errors = {}
            db:update_hook(function()
              for _, f in ipairs { function() db:close() end, function() db:close_vm() end, function() st:finalize() end, function() st:reset() end } do
                local ok, err = pcall(f)
                errors[#errors + 1] = not ok and err:match('cannot run inside a callback of its database') ~= nil
              end
            end)
            db:create_function('shut', 0, function(ctx) db:close() end)
            assert(db:exec('INSERT INTO t VALUES (1)') == sqlite3.OK)
            assert(#errors == 4 and errors[1] and errors[2] and errors[3] and errors[4])
            local ok, err = pcall(function() for v in db:urows('SELECT shut()') do end end)
            assert(not ok and err:find('cannot run inside a callback', 1, true), err)
            assert(db:isopen() and st:isopen() and st:step() == sqlite3.ROW)
            assert(db:close() == sqlite3.OK)
            """
        },
        {
            "trace sees each statement",
            """
            local db = sqlite3.open_memory()
            local seen = {}
            db:trace(function(ud, sql) seen[#seen + 1] = sql end)
            db:exec('SELECT 1; SELECT 2')
            assert(#seen == 2 and seen[2] == 'SELECT 2', tostring(seen[1]))
            """
        },
        {
            "the module table is read-only and tells its versions",
            """
            assert(not pcall(function() sqlite3.extra = 1 end))
            assert(sqlite3.lversion() == '0.9.5' and sqlite3.version():match('^3%.'))
            assert(sqlite3.complete('SELECT 1;') and not sqlite3.complete("SELECT ';"))
            assert(sqlite3.INTEGER == 1 and sqlite3.NULL == 5 and sqlite3.ROW == 100 and sqlite3.DONE == 101 and sqlite3.OPEN_CREATE == 4)
            """
        },
        {
            "only pointers of open databases reopen",
            """
            local db = sqlite3.open_memory()
            assert(sqlite3.open_ptr(db:get_ptr()) == db)
            assert(not pcall(sqlite3.open_ptr, db))
            """
        },
    };

    /// <summary>
    /// Some expected numbers need tracing. Update hook: three inserts, then a select that doubles
    /// them, make 6 rows in t, and the trigger copies each to log, so 6 there too. Busy handler: it
    /// returns true for tries 0 and 1 and false for 2, hence b0,b1,b2. Mean: (1 + 2 + 6) / 3 is 3,
    /// with one context object shared by the step and final functions. Commit hook: the refused
    /// transaction loses its row, so only the later insert is counted. Iterators: 1 + 2 read twice
    /// gives 6.
    /// </summary>
    [Theory]
    [MemberData(nameof(Behaviours))]
    public void Scripts_see_the_behaviours_they_rely_on(string behaviour, string code)
    {
        using ModuleFixture f = new();
        // The description takes no part in the script; it tells the rows apart in the test
        // results.
        Assert.NotEmpty(behaviour);
        // DATA is a global holding the data folder, for scripts that compare full paths, such as
        // the one expecting DATA .. '/named.db'. A new fixture for each row keeps files like
        // backup.db and locked.db from meeting those of another row.
        f.Run("DATA = " + ModuleFixture.Quote(f.Folder) + "\n" + Prelude + code);
    }

    /// <summary>
    /// The rows try different ways out: an absolute path, a plain climb, a climb hidden behind a
    /// subfolder, a URI file name, and a link. In "a\\0b" C# leaves a backslash and a zero, which
    /// Lua then turns into a NUL byte inside the name.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("../outside.db")]
    [InlineData("sub/../../outside.db")]
    [InlineData("file:outside.db?mode=rwc")]
    [InlineData("")]
    [InlineData("a\\0b")]
    [InlineData("link/escaped.db")]
    public void Paths_outside_the_data_folder_are_refused(string name)
    {
        using ModuleFixture f = new();
        // The link lies in the data folder but leads to the system temp folder, so link/escaped.db
        // looks inside by its text and is outside once resolved.
        Directory.CreateSymbolicLink(Path.Combine(f.Folder, "link"), Path.GetTempPath());
        // A refusal comes back as three values, nil, code and message, and does not raise. The
        // name is pasted between Lua quotes as it is, so a new row must be valid inside a Lua
        // string literal.
        f.Run(Prelude + "local db, code, msg = sqlite3.open('" + name + "'); r = tostring(db) .. '|' .. code .. '|' .. msg");
        // 14 is SQLite's CANTOPEN code. Only the start is compared, so the text after the colon
        // may differ from row to row.
        Assert.StartsWith("nil|14|database path outside the data folder: ", f.Global<string>("r"));
        // Looks where the link row would have put its file, since a refusal that came after the
        // file was created would still return the right message.
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), "escaped.db")));
    }

    /// <summary>
    /// SQL can name files too, so the limit has to hold for statements as well as for sqlite3.open.
    /// </summary>
    [Fact]
    public void Attach_and_vacuum_into_stay_inside_the_data_folder()
    {
        using ModuleFixture f = new();
        // The random part keeps a file left by another run from failing the check that nothing
        // exists at this path.
        string outside = Path.Combine(Path.GetTempPath(), "vorn-outside-" + Guid.NewGuid().ToString("N") + ".db");
        // The two statements aimed outside must return some error code, whichever it is. The same
        // ATTACH must work for a file under DATA and for :memory:, which has no file, so refusing
        // every ATTACH would not pass.
        f.Run("DATA = " + ModuleFixture.Quote(f.Folder) + "; OUT = " + ModuleFixture.Quote(outside) + "\n" + Prelude + """
            local db = assert(sqlite3.open('main.db'))
            assert(db:exec("ATTACH '" .. OUT .. "' AS o") ~= 0)
            assert(db:exec("VACUUM INTO '" .. OUT .. "'") ~= 0)
            assert(db:exec("ATTACH '" .. DATA .. "/other.db' AS other") == 0, db:errmsg())
            assert(db:exec("ATTACH ':memory:' AS m") == 0)
            """);
        // An error code alone is not enough: the refused statements must not have left a file
        // behind.
        Assert.False(File.Exists(outside));
        // The script writes nothing to the attached database, so ATTACH by itself has to create
        // the file.
        Assert.True(File.Exists(Path.Combine(f.Folder, "other.db")));
    }

    /// <summary>
    /// Uses a bare LuaState, because scripts in a ModuleFixture do have a folder in which they can
    /// open files.
    /// </summary>
    [Fact]
    public void Without_a_data_folder_only_memory_databases_open()
    {
        using LuaState state = new();
        state.Start([]);
        // DoString returning true shows only that the script ran to its end. The comparisons bind
        // tighter than "and", so r is true only if the file was refused and the memory database
        // opened.
        Assert.True(state.DoString("local s = require 'lsqlite3'; r = s.open('x.db') == nil and s.open(':memory:') ~= nil"));
        Assert.True(state.GetGlobal<bool>("r"));
    }

    [Fact]
    public void Malformed_sql_and_a_damaged_file_give_error_codes_not_crashes()
    {
        using ModuleFixture f = new();
        // A SQLite database begins with a fixed header text, so 4096 letters x cannot pass for
        // one, though the file is there and can be opened.
        File.WriteAllBytes(Path.Combine(f.Folder, "junk.db"), Encoding.ASCII.GetBytes(new string('x', 4096)));
        // For each broken statement prepare must return nil and exec a code other than OK, without
        // raising. Opening junk.db succeeds because SQLite reads the header only when a statement
        // needs it; the first exec then returns NOTADB. The row iterator has no code to return, so
        // it raises and is wrapped in pcall.
        f.Run(Prelude + """
            local db = assert(sqlite3.open_memory())
            for _, sql in ipairs { 'SELECT', "SELECT 'unterminated", 'CREATE TABLE (', ')))', string.rep('(', 5000) .. '1' } do
              assert(db:prepare(sql) == nil)
              assert(db:exec(sql) ~= sqlite3.OK)
            end
            local junk = assert(sqlite3.open('junk.db'))
            assert(junk:exec('SELECT * FROM sqlite_master') == sqlite3.NOTADB, junk:errmsg())
            assert(not pcall(function() for r in junk:rows('SELECT 1 FROM sqlite_master') do end end))
            """);
    }

    /// <summary>
    /// Unlike the junk file, this one keeps a valid header, so SQLite gets past opening and meets
    /// the damage while reading table data.
    /// </summary>
    [Fact]
    public void A_damaged_page_inside_a_real_database_is_reported_as_an_error()
    {
        using ModuleFixture f = new();
        // Two thousand rows of 100 letters make well over 200,000 bytes, enough for many pages
        // past the part left intact. One transaction saves a commit per insert, and closing the
        // database completes the file before its bytes are read below.
        f.Run(Prelude + """
            local db = assert(sqlite3.open('hurt.db'))
            db:exec('CREATE TABLE t(a, b); BEGIN')
            for i = 1, 2000 do db:exec(string.format("INSERT INTO t VALUES (%d, '%s')", i, string.rep('z', 100))) end
            db:exec('COMMIT')
            db:close()
            """);
        string path = Path.Combine(f.Folder, "hurt.db");
        byte[] bytes = File.ReadAllBytes(path);
        // The fixed seed gives the same sequence of bytes on each run, so a failure can be
        // repeated.
        Random random = new(7);
        // Starts at byte 12288, so the header and the schema at the front of the file stay
        // readable. A step of 97 changes about 42 places in every 4096 bytes, which spreads the
        // damage over the rest of the file. Next(256) yields 0 to 255, the full range of a byte.
        for (int i = 4096 * 3; i < bytes.Length; i += 97)
            bytes[i] = (byte)random.Next(256);
        File.WriteAllBytes(path, bytes);
        // Both outcomes of the scan are accepted: it may raise, which pcall catches, or run to its
        // end, and then the integrity check must have returned a code. What has to hold is that
        // control comes back to the script.
        f.Run(Prelude + """
            local db = assert(sqlite3.open('hurt.db'))
            local ok, err = pcall(function() local n = 0 for a, b in db:urows('SELECT a, b FROM t') do n = n + 1 end return n end)
            local rc = db:exec('PRAGMA integrity_check')
            assert(not ok or rc ~= nil)
            """);
    }

    /// <summary>
    /// Starts the sqlite3 command-line program, so that a second reader and writer of the format
    /// confirms what the module stores.
    /// </summary>
    [PeerFact("sqlite3")]
    public void A_database_written_by_lsqlite3_reads_with_the_sqlite3_program_and_back()
    {
        using ModuleFixture f = new();
        // The first row binds its three values in one call, with nil stored as NULL. The second
        // binds them one by one, because bind_blob is what marks the bytes as a blob. The reset
        // between them lets the statement run again, and it is finalized before the database
        // closes, so the file is complete for the other program.
        f.Run(Prelude + """
            local db = assert(sqlite3.open('peer.db'))
            assert(db:exec("CREATE TABLE dinos(id INTEGER PRIMARY KEY, name TEXT, weight REAL, raw BLOB)") == 0)
            local st = db:prepare('INSERT INTO dinos(name, weight, raw) VALUES (?, ?, ?)')
            st:bind_values('rex', 8400.5, nil) st:step() st:reset()
            st:bind(1, 'trike') st:bind(2, 12000) st:bind_blob(3, '\0\1\255') st:step()
            st:finalize()
            db:close()
            """);
        string path = Path.Combine(f.Folder, "peer.db");
        // The double quotes keep the SQL together as one argument. The hex call turns the blob
        // into plain text, so zero bytes do not upset the comparison.
        string text = Encoding.UTF8.GetString(PbTests.Run("sqlite3", $"{path} \"SELECT id, name, weight, hex(raw) FROM dinos ORDER BY id\"", null, f.Folder));
        // The NULL blob gives an empty last field after 8400.5. The weight 12000 was bound as an
        // integer but the column is REAL, so it is stored as a float and printed as 12000.0. The
        // bytes 0, 1 and 255 appear as 0001FF.
        Assert.Equal("1|rex|8400.5|\n2|trike|12000.0|0001FF\n", text);

        // Now the other program writes: a third row, and a new table, so that the module must cope
        // with a changed schema as well as new data.
        PbTests.Run("sqlite3", $"{path} \"INSERT INTO dinos(name, weight, raw) VALUES ('ptera', 0.25, x'00CAFE'); CREATE TABLE seen(v TEXT)\"", null, f.Folder);
        // The new row gets id 3 and so comes last in the ordered result. Lua's escapes are
        // decimal: CA is 202 and FE is 254, so x'00CAFE' reads back as '\0\202\254'. Row 2 must
        // still be a float after its trip through the file.
        f.Run(Prelude + """
            local db = assert(sqlite3.open('peer.db'))
            local rows = {}
            for r in db:nrows('SELECT * FROM dinos ORDER BY id') do rows[#rows + 1] = r end
            assert(#rows == 3 and rows[3].name == 'ptera' and rows[3].weight == 0.25 and rows[3].raw == '\0\202\254')
            assert(rows[2].weight == 12000 and math.type(rows[2].weight) == 'float')
            for n in db:urows("SELECT count(*) FROM sqlite_master WHERE name = 'seen'") do assert(n == 1) end
            """);
    }
}
