using Microsoft.Data.Sqlite;

namespace Vanguard.Engine.Storage;

/// Thrown when the file opens as SQLite but is not a store we can trust.
internal sealed class DamagedStoreException(string message) : Exception(message);

/// <summary>
/// The SQLite side of the store: opening and checking the file, loading it, and committing change sets.
/// Opened on the main thread, then used by the writer thread alone.
/// </summary>
internal sealed class PrefsDatabase : IDisposable
{
    private const string CREATE_TABLE =
        "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, text_value TEXT) WITHOUT ROWID";
    private const int BUSY_TIMEOUT_SECONDS = 1;
    private static readonly string[] Columns = ["key", "kind", "int_value", "text_value"];

    // Boxed once: the writer sets these on every row.
    private static readonly object IntKind = (int)StoreValueKind.Int;
    private static readonly object TextKind = (int)StoreValueKind.Text;

    private readonly SqliteConnection _connection;
    private SqliteCommand? _upsert;
    private SqliteCommand? _delete;
    private SqliteCommand? _deleteAll;

    private PrefsDatabase(SqliteConnection connection) => _connection = connection;

    /// <summary>
    /// Opens (or creates) the file, checks it and loads every entry into <paramref name="cache"/>.
    /// Throws <see cref="SqliteException"/> or <see cref="DamagedStoreException"/> when it cannot.
    /// </summary>
    public static PrefsDatabase Open(string path, MemoryKeyValueStore cache, Action<string> log)
    {
        if (File.Exists(path))
        {
            Inspect(path);
        }
        var connection = Connect(path, SqliteOpenMode.ReadWriteCreate);
        try
        {
            connection.Open();
            var db = new PrefsDatabase(connection);
            db.Configure();
            db.Scalar(CREATE_TABLE);
            db.Load(cache, log);
            db.PrepareWrites();
            return db;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Checks an existing file without writing to it. A read-write connection would already change a damaged
    /// file: SQLite deletes the WAL of a file it cannot read, and checkpoints the WAL on close.
    /// </summary>
    private static void Inspect(string path)
    {
        Span<byte> header = stackalloc byte[16];
        int read;
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            read = file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }
        if (read == 0)
        {
            return; // SQLite takes an empty file as an empty database.
        }
        if (read < header.Length || !header.SequenceEqual("SQLite format 3\0"u8))
        {
            throw new DamagedStoreException("it is not a SQLite database");
        }

        using var connection = Connect(path, SqliteOpenMode.ReadOnly);
        connection.Open();
        var db = new PrefsDatabase(connection);
        var check = db.Scalar("PRAGMA quick_check") as string;
        if (check != "ok")
        {
            throw new DamagedStoreException($"the integrity check failed: {OneLine(check)}");
        }
        db.CheckTableShape();
    }

    /// The check lists every broken page; the log gets the start of it on one line.
    private static string OneLine(string? text)
    {
        var lines = (text ?? "no result").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(line => !line.StartsWith("***", StringComparison.Ordinal));
        var joined = string.Join("; ", lines);
        return joined.Length <= 160 ? joined : joined[..160] + "...";
    }

    private static SqliteConnection Connect(string path, SqliteOpenMode mode) => new(new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        // A pooled connection would keep the file open after Dispose, and a damaged file must be movable.
        Pooling = false,
        // Another program holding the file makes each statement wait this long (seconds) and then fail:
        // the start falls back to memory at once instead of waiting the library's 30 s per statement.
        DefaultTimeout = BUSY_TIMEOUT_SECONDS,
    }.ToString());

    private void Configure()
    {
        var mode = Scalar("PRAGMA journal_mode=WAL") as string;
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
        {
            throw new DamagedStoreException($"it cannot be switched to WAL mode (journal mode is '{mode}')");
        }
        // WAL with NORMAL may drop the newest commits at a power cut; FULL syncs every commit.
        Scalar("PRAGMA synchronous=FULL");
    }

    /// A missing table is fine (it is created); one with other columns is not ours.
    private void CheckTableShape()
    {
        using var info = _connection.CreateCommand();
        info.CommandText = "SELECT name, pk FROM pragma_table_info('prefs') ORDER BY cid";
        var names = new List<string>();
        var keyIsPrimary = false;
        using (var reader = info.ExecuteReader())
        {
            while (reader.Read())
            {
                names.Add(reader.GetString(0));
                if (names.Count == 1)
                {
                    keyIsPrimary = reader.GetInt64(1) == 1;
                }
            }
        }
        if (names.Count > 0 && (!names.SequenceEqual(Columns, StringComparer.OrdinalIgnoreCase) || !keyIsPrimary))
        {
            throw new DamagedStoreException(
                $"its table has the columns ({string.Join(", ", names)}) instead of ({string.Join(", ", Columns)})");
        }
    }

    private void Load(MemoryKeyValueStore cache, Action<string> log)
    {
        using var select = _connection.CreateCommand();
        select.CommandText = "SELECT key, kind, int_value, text_value FROM prefs";
        var skipped = 0;
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            if (reader.GetValue(0) is not string key)
            {
                skipped++;
                continue;
            }
            var kind = reader.GetValue(1) as long?;
            var intValue = reader.GetValue(2);
            var textValue = reader.GetValue(3);
            if (kind == (long)StoreValueKind.Int && intValue is long number && number is >= int.MinValue and <= int.MaxValue)
            {
                cache.Put(key, StoreValue.FromInt((int)number));
            }
            else if (kind == (long)StoreValueKind.Text && textValue is string text)
            {
                cache.Put(key, StoreValue.FromText(text));
            }
            else
            {
                skipped++;
            }
        }
        if (skipped > 0)
        {
            // Left untouched on disk: a later write of the same key replaces them.
            log($"Preferences: ignored {skipped} unreadable entries in {DataFiles.Quote(_connection.DataSource)}");
        }
    }

    private void PrepareWrites()
    {
        _upsert = _connection.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO prefs (key, kind, int_value, text_value) VALUES ($key, $kind, $int, $text) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, text_value = excluded.text_value";
        _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _upsert.Parameters.Add("$int", SqliteType.Integer);
        _upsert.Parameters.Add("$text", SqliteType.Text);

        _delete = _connection.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        _delete.Parameters.Add("$key", SqliteType.Text);

        _deleteAll = _connection.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM prefs";
    }

    /// Commits the set as one transaction; on any failure nothing of it is applied and the exception escapes.
    public void Commit(ChangeSet set)
    {
        using var transaction = _connection.BeginTransaction(deferred: false);
        _upsert!.Transaction = transaction;
        _delete!.Transaction = transaction;
        _deleteAll!.Transaction = transaction;

        if (set.ClearAll)
        {
            _deleteAll.ExecuteNonQuery();
        }
        var upsert = _upsert.Parameters;
        foreach (var (key, value) in set.Changes)
        {
            switch (value.Kind)
            {
                case StoreValueKind.Int:
                    upsert[0].Value = key;
                    upsert[1].Value = IntKind;
                    upsert[2].Value = value.Number;
                    upsert[3].Value = DBNull.Value;
                    _upsert.ExecuteNonQuery();
                    break;
                case StoreValueKind.Text:
                    upsert[0].Value = key;
                    upsert[1].Value = TextKind;
                    upsert[2].Value = DBNull.Value;
                    upsert[3].Value = value.Text;
                    _upsert.ExecuteNonQuery();
                    break;
                default:
                    _delete.Parameters[0].Value = key;
                    _delete.ExecuteNonQuery();
                    break;
            }
        }
        transaction.Commit();
    }

    private object? Scalar(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    public void Dispose()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _deleteAll?.Dispose();
        _connection.Dispose();
    }
}
