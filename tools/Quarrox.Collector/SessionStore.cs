/*
 * Stores checked session records in SQLite and reads them back as an Overview. The constructor
 * prepares the file and its tables, Add spreads one record over four tables in a single
 * transaction, and Read gathers the newest sessions with their levels, plus totals over the whole
 * file. Each call opens its own connection from a shared connection string. Add runs under a lock,
 * so writers using the same store take turns, while Read takes no lock. Records must have passed
 * SessionShape.Problem before they reach Add.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Quarrox.Collector;

/// <summary>What storing a record came to.</summary>
public enum StoreResult { Stored, Duplicate }

/// <summary>
/// The session records in one SQLite file: a row per session with its figures and the record as received, and rows
/// for its levels, events and ads. A record goes in whole inside one transaction or not at all.
/// </summary>
public sealed class SessionStore
{
    private readonly string _connection;
    /// <summary>
    /// Held for the whole of Add, so that the duplicate check and the inserts act as one step among
    /// threads sharing this store.
    /// </summary>
    private readonly object _write = new();

    public SessionStore(string path)
    {
        // Made absolute at once, so a later change of the working directory does not move the
        // database. System.IO.Path is written in full because the Path property hides the class
        // name here.
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        // SQLite creates a missing file but not a missing folder.
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // The builder quotes special characters in the path. Pooling keeps it cheap to open a
        // connection for each call.
        _connection = new SqliteConnectionStringBuilder { DataSource = Path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true }.ToString();
        using var db = Open();
        // In write-ahead mode readers can go on while a record is being written. The mode is kept
        // in the database file, so it is set here and not on each connection.
        Exec(db, "PRAGMA journal_mode=WAL;");
        // Existing tables are left as they are, so a column added here does not appear in a
        // database made earlier. The inserts into levels, events and ads give no column names and
        // depend on the column order below.
        Exec(db, """
            CREATE TABLE IF NOT EXISTS sessions (
                id INTEGER PRIMARY KEY,
                session_key TEXT NOT NULL UNIQUE,
                received_utc TEXT NOT NULL,
                device_key TEXT, device_platform INTEGER, device_model TEXT, device_os_version TEXT,
                device_memory_size INTEGER, device_processor_count INTEGER, device_processor_frequency INTEGER,
                device_processor_type TEXT, game_key TEXT, game_version TEXT, game_ab_testing TEXT, sdk_version TEXT,
                is_first INTEGER, nb_start INTEGER, nb_win INTEGER, nb_lose INTEGER, playtime INTEGER,
                time_load INTEGER, time_no_ads INTEGER, time_ads INTEGER, fps INTEGER, fps_no_ads INTEGER, fps_ads INTEGER,
                bundle_id TEXT, mmp TEXT, mediation TEXT,
                body TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS levels (
                session_id INTEGER NOT NULL REFERENCES sessions(id), idx INTEGER NOT NULL,
                level INTEGER, score REAL, status TEXT, playtime INTEGER);
            CREATE TABLE IF NOT EXISTS events (
                session_id INTEGER NOT NULL REFERENCES sessions(id), name TEXT NOT NULL, count INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS ads (
                session_id INTEGER NOT NULL REFERENCES sessions(id), format TEXT NOT NULL, revenue REAL,
                country_code TEXT, network_name TEXT, ad_unit_id TEXT, network_placement TEXT, placement TEXT,
                creative_id TEXT);
            """);
    }

    public string Path { get; }

    /// <summary>
    /// The caller owns the connection and must dispose it, which returns it to the pool.
    /// </summary>
    private SqliteConnection Open()
    {
        var db = new SqliteConnection(_connection);
        db.Open();
        return db;
    }

    /// <summary>
    /// For statements whose result is not needed; the text may hold several, as the table
    /// definitions do.
    /// </summary>
    private static void Exec(SqliteConnection db, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Stores a record whose shape was checked; a session key seen before is not stored again.</summary>
    public StoreResult Add(JsonElement root, string body, DateTimeOffset receivedUtc)
    {
        // Device and game members sit on the root, the figures of play on its session object, so
        // the code below reads from both.
        var s = root.GetProperty("session");
        // When the same session is posted twice at once, the second call waits, finds the first
        // one's row and returns Duplicate instead of running into the UNIQUE constraint.
        lock (_write)
        {
            using var db = Open();
            // Leaving before Commit, by return or by exception, disposes the transaction and rolls
            // it back, so no partial record stays. Each command below must be given this
            // transaction.
            using var tx = db.BeginTransaction();
            using (var check = db.CreateCommand())
            {
                check.Transaction = tx;
                check.CommandText = "SELECT 1 FROM sessions WHERE session_key = $k";
                check.Parameters.AddWithValue("$k", s.GetProperty("key").GetString());
                // ExecuteScalar gives null when the query has no row, which means the key is new.
                if (check.ExecuteScalar() != null) return StoreResult.Duplicate;
            }
            long id;
            using (var cmd = db.CreateCommand())
            {
                cmd.Transaction = tx;
                // Two statements in one command: the insert yields no rows, so ExecuteScalar
                // returns the new row's id from the select. The levels, events and ads rows below
                // refer to that id.
                cmd.CommandText = """
                    INSERT INTO sessions (session_key, received_utc, device_key, device_platform, device_model,
                        device_os_version, device_memory_size, device_processor_count, device_processor_frequency,
                        device_processor_type, game_key, game_version, game_ab_testing, sdk_version, is_first, nb_start,
                        nb_win, nb_lose, playtime, time_load, time_no_ads, time_ads, fps, fps_no_ads, fps_ads, bundle_id,
                        mmp, mediation, body)
                    VALUES ($key, $received, $device_key, $device_platform, $device_model, $device_os_version,
                        $device_memory_size, $device_processor_count, $device_processor_frequency, $device_processor_type,
                        $game_key, $game_version, $game_ab_testing, $sdk_version, $is_first, $nb_start, $nb_win, $nb_lose,
                        $playtime, $time_load, $time_no_ads, $time_ads, $fps, $fps_no_ads, $fps_ads, $bundleID, $mmp,
                        $mediation, $body);
                    SELECT last_insert_rowid();
                    """;
                cmd.Parameters.AddWithValue("$key", s.GetProperty("key").GetString());
                // UTC to the whole second in a fixed-width form, so the text sorts in order of
                // time; the invariant culture keeps digits and separators the same on any machine.
                cmd.Parameters.AddWithValue("$received", receivedUtc.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
                // The parameter is the JSON name with "$" in front, so a name in these lists must
                // match both the record's member and a placeholder in the SQL above.
                foreach (var name in new[] { "device_key", "device_model", "device_os_version", "device_processor_type", "game_key", "game_version", "game_ab_testing", "sdk_version" })
                    cmd.Parameters.AddWithValue("$" + name, Text(root, name));
                foreach (var name in new[] { "device_platform", "device_memory_size", "device_processor_count", "device_processor_frequency" })
                    cmd.Parameters.AddWithValue("$" + name, root.GetProperty(name).GetInt64());
                // SQLite has no boolean type, so the flag is kept as 1 or 0; Read turns it back
                // with a comparison to 0.
                cmd.Parameters.AddWithValue("$is_first", s.GetProperty("is_first").GetBoolean() ? 1 : 0);
                foreach (var name in new[] { "nb_start", "nb_win", "nb_lose", "playtime", "time_load", "time_no_ads", "time_ads", "fps", "fps_no_ads", "fps_ads" })
                    cmd.Parameters.AddWithValue("$" + name, s.GetProperty(name).GetInt64());
                // The bundleID member goes into the bundle_id column; the placeholder follows the
                // JSON name, not the column's.
                foreach (var name in new[] { "bundleID", "mmp", "mediation" })
                    cmd.Parameters.AddWithValue("$" + name, Text(s, name));
                // The full text also keeps members that have no column, such as
                // device_advertising_id and installerName.
                cmd.Parameters.AddWithValue("$body", body);
                id = (long)cmd.ExecuteScalar()!;
            }
            // Numbers the levels from 0 in the order of the games array, so that Read can restore
            // that order.
            int idx = 0;
            foreach (var g in s.GetProperty("games").EnumerateArray())
            {
                using var cmd = db.CreateCommand();
                cmd.Transaction = tx;
                // Values go in by position and must follow the column order of the levels table;
                // the same holds for events and ads below.
                cmd.CommandText = "INSERT INTO levels VALUES ($s, $i, $level, $score, $status, $playtime)";
                cmd.Parameters.AddWithValue("$s", id);
                cmd.Parameters.AddWithValue("$i", idx++);
                cmd.Parameters.AddWithValue("$level", g.GetProperty("level").GetInt64());
                cmd.Parameters.AddWithValue("$score", g.GetProperty("score").GetDouble());
                cmd.Parameters.AddWithValue("$status", g.GetProperty("status").GetString());
                cmd.Parameters.AddWithValue("$playtime", g.GetProperty("playtime").GetInt64());
                cmd.ExecuteNonQuery();
            }
            foreach (var e in s.GetProperty("events").EnumerateObject())
            {
                using var cmd = db.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = "INSERT INTO events VALUES ($s, $name, $count)";
                cmd.Parameters.AddWithValue("$s", id);
                cmd.Parameters.AddWithValue("$name", e.Name);
                cmd.Parameters.AddWithValue("$count", e.Value.GetInt32());
                cmd.ExecuteNonQuery();
            }
            // Pairs each list of the record with the format name stored in its rows, by which Read
            // later groups the ads.
            foreach (var (list, format) in new[] { ("ads_interstitial", "interstitial"), ("ads_rewarded", "rewarded"), ("ads_banner", "banner") })
            {
                foreach (var ad in s.GetProperty(list).EnumerateArray())
                {
                    using var cmd = db.CreateCommand();
                    cmd.Transaction = tx;
                    cmd.CommandText = "INSERT INTO ads VALUES ($s, $format, $revenue, $cc, $nn, $unit, $np, $pl, $cr)";
                    cmd.Parameters.AddWithValue("$s", id);
                    cmd.Parameters.AddWithValue("$format", format);
                    cmd.Parameters.AddWithValue("$revenue", ad.GetProperty("revenue").GetDouble());
                    cmd.Parameters.AddWithValue("$cc", Text(ad, "country_code"));
                    cmd.Parameters.AddWithValue("$nn", Text(ad, "network_name"));
                    cmd.Parameters.AddWithValue("$unit", Text(ad, "ad_unit_id"));
                    cmd.Parameters.AddWithValue("$np", Text(ad, "network_placement"));
                    cmd.Parameters.AddWithValue("$pl", Text(ad, "placement"));
                    cmd.Parameters.AddWithValue("$cr", Text(ad, "creative_id"));
                    cmd.ExecuteNonQuery();
                }
            }
            // Until this point other connections see nothing of the record; from here on they see
            // all of it.
            tx.Commit();
            return StoreResult.Stored;
        }
    }

    /// <summary>
    /// A missing value must be given as DBNull, since a parameter whose value is a plain null makes
    /// the command throw. After the shape check, the one non-string left is JSON null.
    /// </summary>
    private static object Text(JsonElement obj, string name) =>
        obj.GetProperty(name).ValueKind == JsonValueKind.String ? obj.GetProperty(name).GetString()! : DBNull.Value;

    /// <summary>The latest sessions (newest first) with their levels, event counts and ad figures.</summary>
    public Overview Read(int limit = 200)
    {
        // The limit governs the sessions and, through them, the levels; events, ads and the total
        // are taken over the whole file.
        using var db = Open();
        var sessions = new List<SessionRow>();
        using (var cmd = db.CreateCommand())
        {
            // The reader below takes columns by number, so this order must match the indexes and
            // the parameters of SessionRow. Integer columns are read without a null test because
            // Add fills them in each row; text columns may be null and go through Str.
            cmd.CommandText = """
                SELECT id, session_key, received_utc, device_model, device_os_version, device_memory_size,
                       device_processor_count, game_version, game_ab_testing, is_first, nb_start, nb_win, nb_lose,
                       playtime, time_load, time_no_ads, time_ads, fps, fps_no_ads, fps_ads
                FROM sessions ORDER BY id DESC LIMIT $n
                """;
            cmd.Parameters.AddWithValue("$n", limit);
            using var r = cmd.ExecuteReader();
            while (r.Read())
                sessions.Add(new SessionRow(r.GetInt64(0), r.GetString(1), r.GetString(2), Str(r, 3), Str(r, 4), r.GetInt64(5),
                    r.GetInt64(6), Str(r, 7), Str(r, 8), r.GetInt64(9) != 0, r.GetInt64(10), r.GetInt64(11), r.GetInt64(12),
                    r.GetInt64(13), r.GetInt64(14), r.GetInt64(15), r.GetInt64(16), r.GetInt64(17), r.GetInt64(18), r.GetInt64(19)));
        }
        // The list runs from newest to oldest, so its last id is the lowest one shown: with ids 1
        // to 300 and a limit of 200 that is 101. With no sessions, the largest long makes the
        // level query match nothing.
        long oldest = sessions.Count == 0 ? long.MaxValue : sessions[^1].Id;
        var levels = new List<LevelRow>();
        using (var cmd = db.CreateCommand())
        {
            // The join replaces the row id by the session key, and the order follows that of the
            // sessions, with each session's levels as they were played in the record.
            cmd.CommandText = "SELECT s.session_key, l.idx, l.level, l.score, l.status, l.playtime FROM levels l JOIN sessions s ON s.id = l.session_id WHERE s.id >= $o ORDER BY s.id DESC, l.idx";
            cmd.Parameters.AddWithValue("$o", oldest);
            using var r = cmd.ExecuteReader();
            while (r.Read()) levels.Add(new LevelRow(r.GetString(0), r.GetInt32(1), r.GetInt64(2), r.GetDouble(3), Str(r, 4), r.GetInt64(5)));
        }
        var events = new List<EventRow>();
        using (var cmd = db.CreateCommand())
        {
            // An event counted 3 times in one session and 2 in another gives a count of 5 over 2
            // sessions.
            cmd.CommandText = "SELECT name, SUM(count), COUNT(DISTINCT session_id) FROM events GROUP BY name ORDER BY name";
            using var r = cmd.ExecuteReader();
            while (r.Read()) events.Add(new EventRow(r.GetString(0), r.GetInt64(1), r.GetInt64(2)));
        }
        var ads = new List<AdRow>();
        using (var cmd = db.CreateCommand())
        {
            // Gives one row for each format that has ads, so a format without any is absent rather
            // than zero. COALESCE keeps the sum readable as a number if it should be null.
            cmd.CommandText = "SELECT format, COUNT(*), COALESCE(SUM(revenue), 0) FROM ads GROUP BY format ORDER BY format";
            using var r = cmd.ExecuteReader();
            while (r.Read()) ads.Add(new AdRow(r.GetString(0), r.GetInt64(1), r.GetDouble(2)));
        }
        long total;
        using (var cmd = db.CreateCommand())
        {
            // Counted apart from the list, which stops at the limit.
            cmd.CommandText = "SELECT COUNT(*) FROM sessions";
            total = (long)cmd.ExecuteScalar()!;
        }
        return new Overview(total, sessions, levels, events, ads);
    }

    /// <summary>
    /// GetString throws on a database null, so that case is turned into a C# null first.
    /// </summary>
    private static string? Str(SqliteDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
}

/// <summary>
/// Filled by position in Read; many neighbours share the type long, so the compiler does not notice
/// two that are swapped.
/// </summary>
public sealed record SessionRow(long Id, string Key, string ReceivedUtc, string? DeviceModel, string? DeviceOs, long MemoryMb,
    long Cores, string? GameVersion, string? AbSample, bool IsFirst, long NbStart, long NbWin, long NbLose, long PlaytimeMs,
    long TimeLoad, long TimeNoAds, long TimeAds, long Fps, long FpsNoAds, long FpsAds);

/// <summary>
/// Session holds the session's key, not its row id, and Index starts at 0.
/// </summary>
public sealed record LevelRow(string Session, int Index, long Level, double Score, string? Status, long PlaytimeMs);

/// <summary>
/// Count is the sum over all sessions, Sessions the number of sessions that reported the event.
/// </summary>
public sealed record EventRow(string Name, long Count, long Sessions);

public sealed record AdRow(string Format, long Count, double Revenue);

/// <summary>
/// TotalSessions can be larger than Sessions.Count, as the list is limited. Both the page and the
/// JSON answer are made from this record.
/// </summary>
public sealed record Overview(long TotalSessions, List<SessionRow> Sessions, List<LevelRow> Levels, List<EventRow> Events, List<AdRow> Ads);
