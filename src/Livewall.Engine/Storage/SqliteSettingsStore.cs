using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Livewall.Engine.Storage;

/// <summary>
/// The settings store on disk: one SQLite table of (key, type, value). WAL journal with synchronous=NORMAL, so a
/// write that returned survives a crash of the process; a power cut may lose the last writes but cannot corrupt
/// the file. Several stores (threads or processes) may share one file; a busy file is waited for. A file that is
/// not a readable store is moved aside under a time-stamped name, never deleted.
/// </summary>
public sealed class SqliteSettingsStore : ISettingsStore
{
    public const string FileName = "settings.db";

    private const int TypeInt = 1;
    private const int TypeFloat = 2;
    private const int TypeString = 3;
    private const int BusyTimeoutMs = 5000;

    private readonly object _gate = new();
    private readonly string _path;
    private SqliteConnection _db = null!;
    private SqliteCommand _select = null!;
    // The write runs on a raw statement: binding spans and numbers directly keeps a write free of allocations.
    private sqlite3_stmt? _upsert;
    private SqliteCommand _delete = null!;
    private SqliteParameter _selectKey = null!;
    private SqliteParameter _deleteKey = null!;
    private bool _disposed;

    private SqliteSettingsStore(string path) => _path = path;

    public event Action<string>? Edited;

    /// <summary>Full path of the store file.</summary>
    public string FilePath => _path;

    /// <summary>Where a damaged file was moved when this store opened; null when none was.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>Settings carried over from the damaged file into the fresh store.</summary>
    public int SalvagedCount { get; private set; }

    /// <summary>
    /// The file could only be opened for reading (a read-only data folder): stored settings apply, changes are
    /// kept for this run only and the log says so once.
    /// </summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>Damaged files kept beside the store; older ones beyond this are removed.</summary>
    public const int MaxDamagedCopies = 5;

    // Values are short; a huge stored string (a damaged or planted row) is not handed to a wallpaper.
    public const int MaxStringLength = 64 * 1024;

    private readonly Dictionary<string, (int Type, object? Value)> _readOnlyWrites = new(StringComparer.Ordinal);

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/>. A damaged file is moved aside with an error in the
    /// log and a fresh store is created. Throws when even a fresh store cannot be opened.
    /// </summary>
    public static SqliteSettingsStore Open(string path)
    {
        var store = new SqliteSettingsStore(Path.GetFullPath(path));
        Directory.CreateDirectory(Path.GetDirectoryName(store._path)!);
        store.OpenOrRecover();
        return store;
    }

    private void OpenOrRecover()
    {
        try
        {
            Connect();
            return;
        }
        catch (SqliteException ex) when (IsReadOnlyFailure(ex) && File.Exists(_path))
        {
            CloseQuietly();
            ConnectReadOnly(DescribeError(ex));
            return;
        }
        catch (SqliteException ex) when (IsDamage(ex) && File.Exists(_path))
        {
            CloseQuietly();
            MoveAside(DescribeError(ex));
        }
        catch (DamagedStoreException ex) when (File.Exists(_path))
        {
            CloseQuietly();
            MoveAside(ex.Message);
        }
        catch
        {
            CloseQuietly();
            throw;
        }
        try { Connect(); }
        catch
        {
            CloseQuietly();
            throw;
        }
        Salvage();
        PruneDamagedCopies();
    }

    private static bool IsReadOnlyFailure(SqliteException ex) => ex.SqliteErrorCode is
        8 // SQLITE_READONLY
        or 14 // SQLITE_CANTOPEN: the journal files cannot be made beside the store
        or 10; // SQLITE_IOERR

    private void ConnectReadOnly(string reason)
    {
        // immutable: no journal, no shared-memory file and no locks, none of which a read-only folder allows.
        var uri = "file:" + Uri.EscapeDataString(_path).Replace("%2F", "/", StringComparison.Ordinal) + "?immutable=1";
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = uri, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        _db.Open();
        _select = Prepare("SELECT type, value FROM settings WHERE key = $k", out _selectKey);
        _select.Prepare();
        IsReadOnly = true;
        Log.Warning($"Settings store \"{_path}\" can only be read ({reason}): the stored settings apply, but changes will not be kept after this run.");
    }

    // Rows of a damaged file often still read: a query gets what it reaches before the first bad page (and what is
    // only in the journal), the page reader the rows of every page that still decodes.
    private void Salvage()
    {
        if (MovedAsidePath is null) return;
        var rows = new Dictionary<string, (int Type, object Value)>(StringComparer.Ordinal);
        try
        {
            using var old = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = MovedAsidePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            old.Open();
            using var cmd = old.CreateCommand();
            cmd.CommandText = "SELECT key, type, value FROM settings";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                if (r.IsDBNull(0) || r.IsDBNull(1)) continue;
                rows[r.GetString(0)] = (r.GetInt32(1), r.GetValue(2));
            }
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException or InvalidCastException or FormatException) { }
        foreach (var (key, row) in SettingsSalvage.ReadRows(MovedAsidePath)) rows.TryAdd(key, row);

        int carried = 0;
        foreach (var (key, (type, value)) in rows)
        {
            switch (type)
            {
                case TypeString when value is string text && text.Length <= MaxStringLength: Write(key, TypeString, 0, text, notify: false); break;
                case TypeInt when value is long l && l is >= int.MinValue and <= int.MaxValue: Write(key, TypeInt, l, null, notify: false); break;
                case TypeFloat when value is double d: Write(key, TypeFloat, d, null, notify: false); break;
                case TypeFloat when value is long l: Write(key, TypeFloat, l, null, notify: false); break;
                case TypeFloat when value is DBNull: Write(key, TypeFloat, double.NaN, null, notify: false); break;
                default: continue;
            }
            carried++;
        }
        SalvagedCount = carried;
        if (carried > 0) Log.Warning($"Settings store \"{_path}\": {carried} settings could still be read from the damaged file and were kept.");
    }

    private void PruneDamagedCopies()
    {
        string dir = Path.GetDirectoryName(_path)!;
        string stem = Path.GetFileNameWithoutExtension(_path);
        try
        {
            var copies = new DirectoryInfo(dir).GetFiles($"{stem}.damaged-*{Path.GetExtension(_path)}");
            if (copies.Length <= MaxDamagedCopies) return;
            Array.Sort(copies, static (a, b) => a.LastWriteTimeUtc.CompareTo(b.LastWriteTimeUtc));
            for (int i = 0; i < copies.Length - MaxDamagedCopies; i++)
            {
                foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" })
                    File.Delete(copies[i].FullName + suffix);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    private void Connect()
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose (and a damaged file could not be moved).
            Pooling = false,
            DefaultTimeout = BusyTimeoutMs / 1000,
        }.ToString();
        _db = new SqliteConnection(cs);
        _db.Open();
        Exec($"PRAGMA busy_timeout={BusyTimeoutMs}");
        var mode = Scalar("PRAGMA journal_mode=WAL");
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            Log.Warning($"Settings store \"{_path}\": WAL journal not available (mode {mode}); writes use the {mode} journal.");
        Exec("PRAGMA synchronous=NORMAL");
        var check = Scalar("PRAGMA quick_check");
        if (!string.Equals(check, "ok", StringComparison.Ordinal)) throw new DamagedStoreException("integrity check: " + check);
        Exec("CREATE TABLE IF NOT EXISTS settings (key TEXT NOT NULL PRIMARY KEY, type INTEGER NOT NULL, value) WITHOUT ROWID");

        _select = Prepare("SELECT type, value FROM settings WHERE key = $k", out _selectKey);
        int rc = raw.sqlite3_prepare_v2(_db.Handle,
            "INSERT INTO settings (key, type, value) VALUES (?1, ?2, ?3) ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value",
            out _upsert);
        SqliteException.ThrowExceptionForRC(rc, _db.Handle);
        _delete = Prepare("DELETE FROM settings WHERE key = $k", out _deleteKey);
        _delete.Prepare();
        _select.Prepare();
    }

    private SqliteCommand Prepare(string sql, out SqliteParameter key)
    {
        var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        key = cmd.Parameters.Add("$k", SqliteType.Text);
        return cmd;
    }

    private void Exec(string sql)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private string Scalar(string sql)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }

    private static bool IsDamage(SqliteException ex) => ex.SqliteErrorCode is
        11 // SQLITE_CORRUPT
        or 26 // SQLITE_NOTADB
        or 24 // SQLITE_FORMAT
        or 1; // SQLITE_ERROR: a table of another shape, a file that is not ours

    private static string DescribeError(SqliteException ex) => $"SQLite error {ex.SqliteErrorCode}: {ex.Message}";

    private void MoveAside(string reason)
    {
        string dir = Path.GetDirectoryName(_path)!;
        string stem = Path.GetFileNameWithoutExtension(_path);
        string ext = Path.GetExtension(_path);
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = Path.Combine(dir, $"{stem}.damaged-{stamp}{ext}");
        for (int n = 2; File.Exists(target) || File.Exists(target + "-wal"); n++)
            target = Path.Combine(dir, $"{stem}.damaged-{stamp}-{n}{ext}");
        File.Move(_path, target);
        // Stamped with the time it was moved aside, so the oldest copies are the ones pruned.
        try { File.SetLastWriteTimeUtc(target, DateTime.UtcNow); }
        catch (IOException) { }
        // The journal files belong to the damaged file; a fresh store must not replay them.
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            if (File.Exists(_path + suffix)) File.Move(_path + suffix, target + suffix);
        MovedAsidePath = target;
        Log.Error($"Settings store \"{_path}\" is damaged ({reason}); moved it to \"{target}\" and started a fresh store.");
    }

    private void CloseQuietly()
    {
        try
        {
            _select?.Dispose();
            _upsert?.Dispose();
            _delete?.Dispose();
            _db?.Dispose();
        }
        catch (SqliteException) { }
        _select = null!;
        _upsert = null;
        _delete = null!;
        _db = null!;
    }

    public string GetString(string key, string defaultValue = "") =>
        Read(key, TypeString, out var v) && v is string s && s.Length <= MaxStringLength ? s : defaultValue;

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!Read(key, TypeInt, out var v)) return defaultValue;
        return v is long l && l >= int.MinValue && l <= int.MaxValue ? (int)l : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!Read(key, TypeFloat, out var v)) return defaultValue;
        return v switch
        {
            double d => (float)d,
            long l => l,
            // SQLite stores NaN as NULL.
            DBNull => float.NaN,
            _ => defaultValue,
        };
    }

    public bool HasKey(string key) => Read(key, 0, out _);

    /// <summary>True when the key exists with <paramref name="type"/> (0: any type); value as SQLite returned it.</summary>
    private bool Read(string key, int type, out object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value = null;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (IsReadOnly && _readOnlyWrites.TryGetValue(key, out var kept))
            {
                if (kept.Type == -1 || (type != 0 && kept.Type != type)) return false;
                value = kept.Value;
                return true;
            }
            try
            {
                _selectKey.Value = key;
                using var r = _select.ExecuteReader();
                if (!r.Read()) return false;
                if (type != 0 && r.GetInt32(0) != type) return false;
                value = r.GetValue(1);
                return true;
            }
            catch (SqliteException ex)
            {
                Log.Error($"Settings store \"{_path}\": reading \"{key}\" failed ({DescribeError(ex)}); using the default.");
                return false;
            }
        }
    }

    public void SetString(string key, string value) => Write(key, TypeString, 0, value ?? "");

    public void SetInt(string key, int value) => Write(key, TypeInt, value, null);

    public void SetFloat(string key, float value) => Write(key, TypeFloat, value, null);

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (IsReadOnly)
            {
                _readOnlyWrites[key] = (-1, null);
                goto edited;
            }
            try
            {
                _deleteKey.Value = key;
                _delete.ExecuteNonQuery();
            }
            catch (SqliteException ex)
            {
                Log.Error($"Settings store \"{_path}\": deleting \"{key}\" failed ({DescribeError(ex)}).");
                return;
            }
        }
    edited:
        Edited?.Invoke(key);
    }

    private void Write(string key, int type, double number, string? text, bool notify = true)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (IsReadOnly)
            {
                // Kept for this run, as the warning at open said; the file cannot take it.
                _readOnlyWrites[key] = (type, type switch { TypeString => text, TypeInt => (long)number, _ => double.IsNaN(number) ? DBNull.Value : number });
                goto edited;
            }
            var st = _upsert!;
            int rc = raw.sqlite3_bind_text16(st, 1, key.AsSpan());
            if (rc == raw.SQLITE_OK) rc = raw.sqlite3_bind_int(st, 2, type);
            if (rc == raw.SQLITE_OK)
            {
                rc = type switch
                {
                    TypeString => raw.sqlite3_bind_text16(st, 3, text.AsSpan()),
                    TypeInt => raw.sqlite3_bind_int(st, 3, (int)number),
                    // SQLite has no NaN; NULL under the float type stands for it.
                    _ => double.IsNaN(number) ? raw.sqlite3_bind_null(st, 3) : raw.sqlite3_bind_double(st, 3, number),
                };
            }
            if (rc == raw.SQLITE_OK) rc = raw.sqlite3_step(st);
            raw.sqlite3_reset(st);
            raw.sqlite3_clear_bindings(st);
            if (rc != raw.SQLITE_DONE)
            {
                // Not thrown: a setting that cannot be stored must not stop the wallpaper, but it is reported.
                string message = raw.sqlite3_errstr(rc).utf8_to_string() + ": " + raw.sqlite3_errmsg(_db.Handle).utf8_to_string();
                Log.Error($"Settings store \"{_path}\": writing \"{key}\" failed (SQLite error {rc}: {message}); the value is not stored.");
                return;
            }
        }
    edited:
        if (notify) Edited?.Invoke(key);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            CloseQuietly();
        }
    }

    private sealed class DamagedStoreException(string message) : Exception(message);
}
