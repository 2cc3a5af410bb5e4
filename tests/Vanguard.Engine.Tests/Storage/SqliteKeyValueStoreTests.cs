/*
 * Checks what SqliteKeyValueStore leaves in its file, and how it reports progress and failure. The
 * scripted cases run the same writes on a memory store and on the SQLite store, then compare the
 * two directly, through a second store on the same file and after reopening. Writes gather in a
 * frame until EndFrame or Flush seals it, and reach the file later, so a test must Flush or
 * Dispose before it looks at the disk. The failure tests use Execute to put a refusing trigger on
 * the table and to drop it again.
 */
using Microsoft.Data.Sqlite;
using Vanguard.Engine.Storage;

namespace Vanguard.Engine.Tests.Storage;

public sealed class SqliteKeyValueStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Collects the lines the stores log. A scripted case expects none, since a failed save would
    /// write one.
    /// </summary>
    private readonly List<string> _log = new();
    private string DbPath => _folder.File("prefs.db");

    /// <summary>
    /// Scripts of writes, steps separated by "|": "int KEY N", "text KEY [TEXT]", "del KEY", "clear" (DeleteAll),
    /// "frame" (EndFrame). Writes after the last "frame" are left for Flush to seal.
    /// </summary>
    public static TheoryData<string, string> Scripts => new()
    {
        { "ints and texts", "int Gold 50 | int Min -2147483648 | int Max 2147483647 | text Squads Knight/1;Ärcher/2; | text Empty | frame" },
        { "later frames overwrite, type changes", "int a 1 | text b x | frame | text a one | int b 2 | frame | int a 3" },
        { "DeleteAll then writes in the same frame", "int a 1 | text b x | frame | int c 5 | clear | int a 2 | text d y | frame" },
        { "DeleteAll sealed by Flush", "int a 1 | frame | int b 2 | clear | int c 3" },
        { "DeleteAll in a frame queued after writes", "int a 1 | text b x | frame | clear | frame | int c 2 | frame" },
        { "DeleteKey", "int a 1 | text b x | int c 3 | frame | del a | frame | del missing | del c | int c 4 | del b" },
        { "many frames queued behind the writer", ManyFrames() },
    };

    /// <summary>
    /// Builds 300 frames over the keys a, b and k0 to k6. Frame 13 writes k6 and deletes it again,
    /// as 13 % 7 is 6 and 13 % 13 is 0. Frame 100 clears after its writes, so they go too. Frame
    /// 300 does the same and is the last, so the expected end state holds no keys.
    /// </summary>
    private static string ManyFrames() => string.Join(" | ", Enumerable.Range(1, 300).Select(i =>
        $"int a {i} | text b t{i} | int k{i % 7} {i} | {(i % 100 == 0 ? "clear | " : "")}{(i % 13 == 0 ? $"del k{i % 7} | " : "")}frame"));

    [Theory]
    [MemberData(nameof(Scripts))]
    public void After_Flush_the_file_holds_what_the_memory_twin_holds(string name, string script)
    {
        _ = name;
        var twin = new MemoryKeyValueStore();
        var store = new SqliteKeyValueStore(DbPath, _log.Add);
        // The returned keys include those the script deletes or clears, so the comparisons also
        // cover keys that should be absent.
        var keys = Run(script, twin);
        Run(script, store);
        // Compared before Flush: reads must already see writes that may not have reached the file.
        AssertSameState(twin, store, keys);

        store.Flush();
        Assert.Null(store.LastWriteError);
        // A second store opened beside the first reads only what is on disk.
        using (var beside = new SqliteKeyValueStore(DbPath, _log.Add))
        {
            AssertSameState(twin, beside, keys);
        }

        // The first store is closed before the file is reopened, so this comparison also covers
        // what Dispose does to the file.
        store.Dispose();
        using (var reopened = new SqliteKeyValueStore(DbPath, _log.Add))
        {
            AssertSameState(twin, reopened, keys);
        }
        Assert.Empty(_log);
    }

    [Fact]
    public void Dispose_commits_writes_that_no_frame_end_sealed()
    {
        // Neither EndFrame nor Flush is called in this block, so Dispose alone has to seal and
        // commit both writes.
        using (var store = new SqliteKeyValueStore(DbPath, _log.Add))
        {
            store.SetInt("Gold", 70);
            store.SetString("Squads", "Knight/1;");
        }
        using var reopened = SqliteKeyValueStore.Open(DbPath, _log.Add);
        Assert.Equal(70, reopened.GetInt("Gold"));
        Assert.Equal("Knight/1;", reopened.GetString("Squads"));
    }

    [Fact]
    public void A_failing_commit_is_logged_reads_go_on_and_the_writes_land_once_the_disk_accepts_them()
    {
        // Gathers the ids of the threads that call the log callback. The callback fills plain
        // collections without a lock, so it relies on being called on the thread that uses the
        // store.
        var logThreads = new HashSet<int>();
        var store = new SqliteKeyValueStore(DbPath, line =>
        {
            _log.Add(line);
            logThreads.Add(Environment.CurrentManagedThreadId);
        });
        store.SetInt("Gold", 50);
        // Gold has to be committed before the trigger goes in, or its insert would be refused
        // along with the others.
        store.Flush();
        Assert.Null(store.LastWriteError);

        // Stands in for a full or read-only disk: every insert is refused from now on.
        Execute("CREATE TRIGGER refuse BEFORE INSERT ON prefs BEGIN SELECT RAISE(ABORT, 'disk says no'); END");
        store.SetInt("Stars", 13);
        store.EndFrame();
        // Stars is in a sealed frame and Squads in an open one when the commit fails. Reads must
        // go on returning both.
        store.SetString("Squads", "Knight/1;");
        store.Flush();

        Assert.Contains("disk says no", store.LastWriteError);
        Assert.Single(_log, line => line.Contains("could not save") && line.Contains("disk says no"));
        Assert.Equal(13, store.GetInt("Stars"));
        Assert.Equal("Knight/1;", store.GetString("Squads"));

        store.SetInt("Gold", 60);
        store.EndFrame();
        store.Flush();
        // A further failed commit during the same outage must not log again: Assert.Single demands
        // exactly one matching line.
        Assert.Single(_log, line => line.Contains("could not save"));

        Execute("DROP TRIGGER refuse");
        // Nothing new was written since the last failure, so this Flush has to retry the writes
        // the store kept. Success clears LastWriteError and logs that saving works again.
        store.Flush();
        Assert.Null(store.LastWriteError);
        Assert.Contains(_log, line => line.Contains("saved to") && line.Contains("again"));
        Assert.Equal([Environment.CurrentManagedThreadId], logThreads);
        store.Dispose();

        using var reopened = new SqliteKeyValueStore(DbPath, _log.Add);
        // 60 and not 50: the write made during the outage replaces the value committed before it.
        Assert.Equal(60, reopened.GetInt("Gold"));
        Assert.Equal(13, reopened.GetInt("Stars"));
        Assert.Equal("Knight/1;", reopened.GetString("Squads"));
    }

    [Fact]
    public void A_write_counts_as_durable_only_once_its_commit_is_on_disk()
    {
        using var store = new SqliteKeyValueStore(DbPath, _log.Add);
        Assert.Equal(store.WriteMark, store.DurableMark);

        store.SetInt("Gold", 50);
        // The mark belongs to the open frame, not to a single write. The Stars write that follows
        // leaves it unchanged, so both writes become durable together.
        long gold = store.WriteMark;
        Assert.True(store.DurableMark < gold, "a write not yet handed to the writer counts as durable");
        store.SetInt("Stars", 10);
        Assert.Equal(gold, store.WriteMark);
        store.EndFrame();
        store.Flush();
        Assert.True(store.DurableMark >= gold, $"durable mark {store.DurableMark} after the commit of mark {gold}");
        using (var beside = new SqliteKeyValueStore(DbPath, _log.Add)) Assert.Equal(10, beside.GetInt("Stars"));

        // While the disk refuses, frames pile up and none of them counts as durable.
        Execute("CREATE TRIGGER refuse BEFORE INSERT ON prefs BEGIN SELECT RAISE(ABORT, 'disk says no'); END");
        // Everything written so far is committed, so this mark may not move until the trigger is
        // dropped.
        long before = store.DurableMark;
        store.SetInt("Level", 1);
        store.EndFrame();
        store.SetInt("Campaign", 2);
        // Taken after the Campaign write, so it stands for the later of the two refused frames.
        // Once the durable mark reaches it, the Level frame is covered too.
        long refused = store.WriteMark;
        store.Flush();
        Assert.True(refused > gold);
        Assert.Equal(before, store.DurableMark);

        Execute("DROP TRIGGER refuse");
        store.Flush();
        Assert.True(store.DurableMark >= refused, $"durable mark {store.DurableMark} once the disk took mark {refused}");

        // The memory twin never reaches a disk, so its writes never count as durable.
        var memory = new MemoryKeyValueStore();
        memory.SetInt("Gold", 50);
        memory.Flush();
        Assert.True(memory.DurableMark < memory.WriteMark);
    }

    /// <summary>
    /// Works on the file through a connection of its own, beside the store's. Without pooling,
    /// disposing it really closes the file, where a pooled connection would stay open and could get
    /// in the way of deleting the folder.
    /// </summary>
    private void Execute(string sql)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// Runs the script on the store and returns every key it names.
    private static HashSet<string> Run(string script, IKeyValueStore store)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var step in script.Split('|', StringSplitOptions.TrimEntries))
        {
            // At most three parts, so a text may contain spaces: "text b x y" stores "x y". "text
            // Empty" has only two parts and stores an empty text.
            var parts = step.Split(' ', 3);
            switch (parts[0])
            {
                case "int":
                    store.SetInt(parts[1], int.Parse(parts[2]));
                    break;
                case "text":
                    store.SetString(parts[1], parts.Length > 2 ? parts[2] : "");
                    break;
                case "del":
                    store.DeleteKey(parts[1]);
                    break;
                case "clear":
                    store.DeleteAll();
                    break;
                case "frame":
                    store.EndFrame();
                    break;
                default:
                    throw new ArgumentException($"unknown step '{step}'");
            }
            // "clear" and "frame" consist of one part and name no key.
            if (parts.Length > 1)
            {
                keys.Add(parts[1]);
            }
        }
        return keys;
    }

    /// <summary>
    /// The defaults -99 and "?" are values no script writes, so a missing key can't pass for a
    /// stored one, not even for an empty text. Reading each key as both types also catches a value
    /// kept under the wrong type.
    /// </summary>
    private static void AssertSameState(IKeyValueStore expected, IKeyValueStore actual, IEnumerable<string> keys)
    {
        foreach (var key in keys)
        {
            Assert.True(expected.HasKey(key) == actual.HasKey(key), $"HasKey(\"{key}\")");
            Assert.True(expected.GetInt(key, -99) == actual.GetInt(key, -99), $"GetInt(\"{key}\")");
            Assert.True(expected.GetString(key, "?") == actual.GetString(key, "?"), $"GetString(\"{key}\")");
        }
    }

    public void Dispose() => _folder.Dispose();
}
