using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Server.Core;

/// <summary>
/// Players in an SQLite file. Tokens are kept only as SHA-256 digests, so the file alone
/// cannot be used to log in as anyone. <see cref="PlayerRecord.Token"/> is filled for players
/// who logged in since the server started (their token is then known in memory) and empty otherwise.
/// Safe from several threads (each call takes the store's lock, except a seen-item mark, which is queued and written
/// behind; rooms on several loops read and write seen items). A returning player needs no write to sign in: the
/// visit's time is written after, and when that write fails (a full disk) it waits in memory and is tried again at
/// each later sign-in and at close.
/// </summary>
public sealed class SqlitePlayerStore : IPlayerDirectory, IDisposable
{
    private readonly SqliteConnection _db;
    // Rooms on several logic loops read and write seen items at once; one connection serves them in turn.
    private readonly object _gate = new();
    private readonly Dictionary<int, string> _tokens = new();
    private readonly Dictionary<int, DateTimeOffset> _unrecordedVisits = new();
    private readonly Action<string>? _log;
    private bool _visitsFailing;
    private readonly object _marksGate = new();
    private readonly string _path;
    private readonly System.Collections.Concurrent.ConcurrentBag<SqliteConnection> _readers = new();
    private readonly Queue<(int[] Players, int Item, long At)> _marks = new();
    // Marks queued or being written, by player (under the marks' lock).
    private readonly Dictionary<int, int> _unwritten = new();
    private bool _writingMarks;
    private bool _closed;
    private bool _disposed;

    public SqlitePlayerStore(string path, Action<string>? log = null)
    {
        _log = log;
        _path = path;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        OwnerOnly(path);
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        _db.Open();
        Execute("PRAGMA journal_mode=WAL;");
        // WAL with NORMAL sync stays consistent on a crash and keeps logins off the disk-flush path.
        Execute("PRAGMA synchronous=NORMAL;");
        Execute("""
            CREATE TABLE IF NOT EXISTS players (
                id INTEGER PRIMARY KEY,
                token_hash TEXT NOT NULL UNIQUE,
                name TEXT NOT NULL DEFAULT '',
                avatar INTEGER NOT NULL DEFAULT 0,
                photo TEXT NOT NULL DEFAULT '',
                created_at TEXT NOT NULL,
                last_login TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS seen_items (
                player_id INTEGER NOT NULL,
                item_id INTEGER NOT NULL,
                seen_at INTEGER NOT NULL,
                PRIMARY KEY (player_id, item_id)
            ) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS seen_items_age ON seen_items (player_id, seen_at);
            """);
    }

    // The file holds every player's token digest and name: the server's owner alone reads it. SQLite gives its
    // -wal and -shm files the database file's mode, so setting it on the database (before opening) covers them.
    private static void OwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(path))
        {
            using var created = new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = ownerOnly });
        }
        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
            if (File.Exists(file) && (File.GetUnixFileMode(file) & ~ownerOnly) != 0) File.SetUnixFileMode(file, ownerOnly);
    }

    /// <summary>New players get an avatar from 0 to this number minus one.</summary>
    public const int StarterAvatars = 5;

    /// <summary>A new player with a random id, a fresh unguessable token and a random starter avatar.</summary>
    public PlayerRecord Create(DateTimeOffset now)
    {
        lock (_gate) return CreateLocked(now);
    }

    private PlayerRecord CreateLocked(DateTimeOffset now)
    {
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        // A newcomer starts with one of the first built-in avatars, so a room of new players is not all alike.
        var avatar = RandomNumberGenerator.GetInt32(0, StarterAvatars);
        for (var attempt = 0; ; attempt++)
        {
            var id = RandomNumberGenerator.GetInt32(100_000, int.MaxValue);
            using var cmd = _db.CreateCommand();
            cmd.CommandText = """
                INSERT OR IGNORE INTO players (id, token_hash, avatar, created_at, last_login)
                VALUES ($id, $hash, $avatar, $now, $now);
                """;
            cmd.Parameters.AddWithValue("$avatar", avatar);
            cmd.Parameters.AddWithValue("$id", id);
            cmd.Parameters.AddWithValue("$hash", Hash(token));
            cmd.Parameters.AddWithValue("$now", now.ToString("O"));
            if (cmd.ExecuteNonQuery() == 1)
            {
                _tokens[id] = token;
                return new PlayerRecord(id, token, "", avatar, "");
            }
            if (attempt > 20) throw new InvalidOperationException("could not pick a free player id");
        }
    }

    /// <summary>The player holding <paramref name="token"/>, or null; marks the login time.</summary>
    public PlayerRecord? FindByToken(string token, DateTimeOffset now)
    {
        lock (_gate) return FindByTokenLocked(token, now);
    }

    private PlayerRecord? FindByTokenLocked(string token, DateTimeOffset now)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "SELECT id, name, avatar, photo FROM players WHERE token_hash = $hash;";
        cmd.Parameters.AddWithValue("$hash", Hash(token));
        PlayerRecord? found = null;
        using (var reader = cmd.ExecuteReader())
            if (reader.Read()) found = new PlayerRecord(reader.GetInt32(0), token, reader.GetString(1), reader.GetInt32(2), reader.GetString(3));
        if (found == null) return null;
        _tokens[found.Id] = token;
        _unrecordedVisits[found.Id] = now;
        RecordVisits();
        return found;
    }

    /// <summary>Visits not written yet (a write failed); they go in with the next write that works.</summary>
    internal int UnrecordedVisits => _unrecordedVisits.Count;

    private void RecordVisits()
    {
        foreach (var (id, at) in _unrecordedVisits.ToList())
        {
            try
            {
                using var touch = _db.CreateCommand();
                touch.CommandText = "UPDATE players SET last_login = $now WHERE id = $id;";
                touch.Parameters.AddWithValue("$now", at.ToString("O"));
                touch.Parameters.AddWithValue("$id", id);
                touch.ExecuteNonQuery();
                _unrecordedVisits.Remove(id);
            }
            catch (SqliteException e)
            {
                // The sign-in stands; the visit's time waits for a write that works.
                if (!_visitsFailing) _log?.Invoke($"the players' last visits cannot be written ({e.Message}); they are kept until a write works");
                _visitsFailing = true;
                return;
            }
        }
        if (_visitsFailing) _log?.Invoke("the players' last visits are written again");
        _visitsFailing = false;
    }

    /// <summary>Runs one statement on the store's connection (tests set pragmas with it).</summary>
    internal void Run(string sql)
    {
        lock (_gate) Execute(sql);
    }

    public ValueTask<(PlayerRecord Player, bool Returning)> SignInAsync(string? token, DateTimeOffset now)
    {
        var found = string.IsNullOrEmpty(token) ? null : FindByToken(token, now);
        return ValueTask.FromResult(found != null ? (found, true) : (Create(now), false));
    }

    public ValueTask<PlayerRecord?> FindAsync(string? token, DateTimeOffset now) =>
        ValueTask.FromResult(string.IsNullOrEmpty(token) ? null : FindByToken(token, now));

    public PlayerRecord? Get(int id)
    {
        lock (_gate) return GetLocked(id);
    }

    private PlayerRecord? GetLocked(int id)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "SELECT id, name, avatar, photo FROM players WHERE id = $id;";
        cmd.Parameters.AddWithValue("$id", id);
        using var reader = cmd.ExecuteReader();
        if (!reader.Read()) return null;
        var known = _tokens.GetValueOrDefault(id, "");
        return new PlayerRecord(reader.GetInt32(0), known, reader.GetString(1), reader.GetInt32(2), reader.GetString(3));
    }

    public PlayerRecord UpdateProfile(int id, string name, int avatar)
    {
        lock (_gate) return UpdateProfileLocked(id, name, avatar);
    }

    private PlayerRecord UpdateProfileLocked(int id, string name, int avatar)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "UPDATE players SET name = $name, avatar = $avatar WHERE id = $id;";
        cmd.Parameters.AddWithValue("$name", name ?? "");
        cmd.Parameters.AddWithValue("$avatar", avatar);
        cmd.Parameters.AddWithValue("$id", id);
        if (cmd.ExecuteNonQuery() == 0) throw new KeyNotFoundException($"no player {id}");
        return GetLocked(id)!;
    }

    public PlayerRecord UpdatePhoto(int id, string photo)
    {
        lock (_gate) return UpdatePhotoLocked(id, photo);
    }

    private PlayerRecord UpdatePhotoLocked(int id, string photo)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "UPDATE players SET photo = $photo WHERE id = $id;";
        cmd.Parameters.AddWithValue("$photo", photo ?? "");
        cmd.Parameters.AddWithValue("$id", id);
        if (cmd.ExecuteNonQuery() == 0) throw new KeyNotFoundException($"no player {id}");
        return GetLocked(id)!;
    }

    public IReadOnlyDictionary<int, SeenItem> SeenBy(IReadOnlyCollection<int> playerIds, int deckId)
    {
        bool queued;
        lock (_marksGate) queued = playerIds.Any(_unwritten.ContainsKey);
        // A read for players with marks still queued writes the queue first, so it sees every mark made before
        // it (trimmed to the limit as the file keeps them); a table of players with none waits for nobody.
        if (queued)
            lock (_gate)
                while (WriteMarksLocked()) { }
        // Reads go through connections of their own: the file's log lets them read while the writer writes.
        var reader = TakeReader();
        try
        {
            return ReadSeen(reader, playerIds, deckId);
        }
        finally
        {
            GiveReader(reader);
        }
    }

    private SqliteConnection TakeReader()
    {
        if (_readers.TryTake(out var reader)) return reader;
        reader = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = _path, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        reader.Open();
        return reader;
    }

    private void GiveReader(SqliteConnection reader)
    {
        lock (_marksGate)
            if (!_closed)
            {
                _readers.Add(reader);
                return;
            }
        reader.Dispose();
    }

    private static IReadOnlyDictionary<int, SeenItem> ReadSeen(SqliteConnection db, IReadOnlyCollection<int> playerIds, int deckId)
    {
        var result = new Dictionary<int, SeenItem>();
        if (playerIds.Count == 0) return result;
        using var cmd = db.CreateCommand();
        // One parameter per player id; the ids never become part of the statement's text.
        var names = playerIds.Select((id, i) =>
        {
            cmd.Parameters.AddWithValue("$p" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), id);
            return "$p" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }).ToList();
        cmd.CommandText = $"""
            SELECT item_id, COUNT(*), MAX(seen_at) FROM seen_items
            WHERE player_id IN ({string.Join(", ", names)}) AND item_id BETWEEN $lo AND $hi
            GROUP BY item_id;
            """;
        cmd.Parameters.AddWithValue("$lo", deckId * 100L);
        cmd.Parameters.AddWithValue("$hi", deckId * 100L + 99);
        using var reader = cmd.ExecuteReader();
        while (reader.Read()) result[reader.GetInt32(0)] = new SeenItem(reader.GetInt32(1), reader.GetInt64(2));
        return result;
    }

    /// <summary>Queues the mark and returns at once: rooms on every loop mark at each question, and waiting for
    /// the file (one connection, one writer at a time) would stall every room of the loop behind it. A writer on
    /// the thread pool writes what is queued, many marks to a transaction; <see cref="SeenBy"/> for a player with marks
    /// still queued, and <see cref="Dispose"/>, write them first.</summary>
    public void MarkSeen(IReadOnlyCollection<int> playerIds, int itemId, DateTimeOffset at)
    {
        if (playerIds.Count == 0) return;
        bool start;
        lock (_marksGate)
        {
            if (_closed) return;
            var ms = at.ToUnixTimeMilliseconds();
            var players = playerIds.ToArray();
            _marks.Enqueue((players, itemId, ms));
            foreach (var id in players) _unwritten[id] = _unwritten.GetValueOrDefault(id) + 1;
            start = !_writingMarks;
            _writingMarks = true;
        }
        if (start) ThreadPool.UnsafeQueueUserWorkItem(static store => store.WriteMarks(), this, preferLocal: false);
    }

    /// <summary>Marks queued and not written yet (for tests).</summary>
    internal int MarksWaiting
    {
        get
        {
            lock (_marksGate) return _marks.Count;
        }
    }

    /// <summary>The store's lock, for a test that holds the file busy.</summary>
    internal object Gate => _gate;

    private void WriteMarks()
    {
        while (true)
        {
            // The gate is let go between batches, so a read or a sign-in waits for one batch at most.
            lock (_gate) WriteMarksLocked();
            lock (_marksGate)
                if (_marks.Count == 0)
                {
                    _writingMarks = false;
                    return;
                }
        }
    }

    // Writes one batch of the queued marks (under the gate); false when none was queued.
    private bool WriteMarksLocked()
    {
        var batch = new List<(int[] Players, int Item, long At)>();
        lock (_marksGate)
            while (batch.Count < MarksPerWrite && _marks.TryDequeue(out var mark)) batch.Add(mark);
        if (batch.Count == 0 || _disposed) return false;
        try
        {
            MarkSeenLocked(batch);
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            // The history only orders the questions: marks that cannot be written cost a repeat later, not a game.
            _log?.Invoke($"seen items: {batch.Count} marks could not be written: {e.Message}");
        }
        lock (_marksGate)
            foreach (var (players, _, _) in batch)
                foreach (var id in players)
                    if (_unwritten.TryGetValue(id, out var left))
                    {
                        if (left <= 1) _unwritten.Remove(id);
                        else _unwritten[id] = left - 1;
                    }
        return true;
    }

    /// <summary>Marks one transaction writes at most.</summary>
    private const int MarksPerWrite = 64;

    private void MarkSeenLocked(List<(int[] Players, int Item, long At)> batch)
    {
        using var tx = _db.BeginTransaction();
        using var mark = _db.CreateCommand();
        mark.Transaction = tx;
        mark.CommandText = """
            INSERT INTO seen_items (player_id, item_id, seen_at) VALUES ($player, $item, $at)
            ON CONFLICT (player_id, item_id) DO UPDATE SET seen_at = excluded.seen_at;
            """;
        var markPlayer = mark.Parameters.Add("$player", SqliteType.Integer);
        var markItem = mark.Parameters.Add("$item", SqliteType.Integer);
        var markAt = mark.Parameters.Add("$at", SqliteType.Integer);
        // The history is bounded: beyond the limit the oldest items are forgotten.
        using var trim = _db.CreateCommand();
        trim.Transaction = tx;
        trim.CommandText = """
            DELETE FROM seen_items WHERE player_id = $player AND item_id IN (
                SELECT item_id FROM seen_items WHERE player_id = $player
                ORDER BY seen_at DESC, item_id DESC LIMIT -1 OFFSET $limit);
            """;
        var trimPlayer = trim.Parameters.Add("$player", SqliteType.Integer);
        trim.Parameters.AddWithValue("$limit", SeenLimit);
        foreach (var (players, item, at) in batch)
            foreach (var id in players)
            {
                markPlayer.Value = id;
                markItem.Value = item;
                markAt.Value = at;
                mark.ExecuteNonQuery();
                trimPlayer.Value = id;
                trim.ExecuteNonQuery();
            }
        tx.Commit();
    }

    /// <summary>Items kept per player (<see cref="SeenHistory.Limit"/>; smaller in tests).</summary>
    public int SeenLimit { get; init; } = SeenHistory.Limit;

    public void Dispose()
    {
        lock (_marksGate) _closed = true;
        lock (_gate)
        {
            if (_disposed) return;
            while (WriteMarksLocked()) { }
            _disposed = true;
            while (_readers.TryTake(out var reader)) reader.Dispose();
            if (_unrecordedVisits.Count > 0) RecordVisits();
            _db.Dispose();
        }
    }

    private static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private void Execute(string sql)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
