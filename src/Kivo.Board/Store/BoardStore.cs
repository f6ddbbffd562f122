using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Kivo.Board.Store;

/// <summary>
/// Everything the board keeps, in SQLite or PostgreSQL through the same SQL (Dapper). Every value
/// reaches the database as a parameter. The store holds no state of its own besides the connection
/// settings, so any number of servers can share one PostgreSQL.
/// </summary>
public sealed class BoardStore : IDisposable
{
    private readonly Func<DbConnection> connect;
    private readonly NpgsqlDataSource? postgres;

    private BoardStore(Dialect dialect, Func<DbConnection> connect, NpgsqlDataSource? postgres = null)
    {
        Dialect = dialect;
        this.connect = connect;
        this.postgres = postgres;
    }

    public Dialect Dialect { get; }

    /// <summary>A store in the SQLite file at <paramref name="path"/>, made when missing.</summary>
    public static BoardStore Sqlite(string path)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // Writers queue on the file's lock instead of failing at once.
            DefaultTimeout = 30,
        }.ToString();
        return new BoardStore(Dialect.Sqlite, () => new SqliteConnection(cs));
    }

    /// <summary>A store in the PostgreSQL database that <paramref name="connectionString"/> names.</summary>
    public static BoardStore Postgres(string connectionString)
    {
        var source = NpgsqlDataSource.Create(connectionString);
        return new BoardStore(Dialect.Postgres, source.CreateConnection, source);
    }

    /// <summary>Takes the schema steps the database lacks. Safe when several servers start at once.</summary>
    public async Task MigrateAsync(CancellationToken cancel = default)
    {
        await using var db = await OpenAsync(cancel);
        if (Dialect == Dialect.Sqlite)
        {
            // Readers go on while one writer writes; set once, kept by the file.
            await db.ExecuteAsync("PRAGMA journal_mode=WAL;");
        }
        await using var tx = await db.BeginTransactionAsync(cancel);
        if (Dialect == Dialect.Postgres)
            await db.ExecuteAsync("SELECT pg_advisory_xact_lock(@key);", new { key = 0x4B49564FL }, tx);
        await db.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);", transaction: tx);
        var version = await db.ExecuteScalarAsync<int?>("SELECT MAX(version) FROM schema_version;", transaction: tx) ?? 0;
        var steps = Schema.Steps(Dialect);
        if (version > steps.Count)
            throw new InvalidOperationException($"the database has schema version {version}, newer than this server's {steps.Count}");
        for (var v = version; v < steps.Count; v++)
        {
            await db.ExecuteAsync(steps[v], transaction: tx);
            await db.ExecuteAsync("INSERT INTO schema_version (version) VALUES (@version);", new { version = v + 1 }, tx);
        }
        await tx.CommitAsync(cancel);
    }

    /// <summary>Adds a player; false when the name (compared by its key) is taken.</summary>
    public async Task<bool> AddPlayerAsync(string id, string name, string nameKey, byte[] tokenHash, long created)
    {
        await using var db = await OpenAsync();
        try
        {
            await db.ExecuteAsync(
                "INSERT INTO players (id, name, name_key, token_hash, created) VALUES (@id, @name, @nameKey, @tokenHash, @created);",
                new { id, name, nameKey, tokenHash, created });
            return true;
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            return false;
        }
    }

    public async Task<PlayerRow?> PlayerAsync(string id)
    {
        await using var db = await OpenAsync();
        return await db.QuerySingleOrDefaultAsync<PlayerRow>(
            "SELECT id AS Id, name AS Name, token_hash AS TokenHash FROM players WHERE id = @id;", new { id });
    }

    /// <summary>Adds a verified game; false when its replay is already kept.</summary>
    public async Task<bool> AddGameAsync(GameRow g)
    {
        await using var db = await OpenAsync();
        try
        {
            await db.ExecuteAsync(
                """
                INSERT INTO games (id, player_id, score, matches, streak, length_seconds, played, replay, replay_hash)
                VALUES (@Id, @PlayerId, @Score, @Matches, @Streak, @LengthSeconds, @Played, @Replay, @ReplayHash);
                """, g);
            return true;
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            return false;
        }
    }

    public async Task<byte[]?> ReplayAsync(string gameId)
    {
        await using var db = await OpenAsync();
        return await db.QuerySingleOrDefaultAsync<byte[]>("SELECT replay FROM games WHERE id = @gameId;", new { gameId });
    }

    public async Task<GameRow?> GameAsync(string gameId)
    {
        await using var db = await OpenAsync();
        return await db.QuerySingleOrDefaultAsync<GameRow>(
            """
            SELECT id AS Id, player_id AS PlayerId, score AS Score, matches AS Matches, streak AS Streak,
                   length_seconds AS LengthSeconds, played AS Played, replay AS Replay, replay_hash AS ReplayHash
            FROM games WHERE id = @gameId;
            """, new { gameId });
    }

    // Each player's best game since @since (the higher score, then the earlier game), ranked: the
    // higher score first, a tie to whoever reached it first. The same order on every server.
    private const string Ranked =
        """
        WITH best AS (
            SELECT g.id, g.player_id, g.score, g.matches, g.streak, g.length_seconds, g.played,
                   ROW_NUMBER() OVER (PARTITION BY g.player_id ORDER BY g.score DESC, g.played, g.id) AS n
            FROM games g
            WHERE g.played >= @since
        ),
        ranked AS (
            SELECT ROW_NUMBER() OVER (ORDER BY b.score DESC, b.played, b.id) AS rank,
                   b.player_id, p.name, b.id, b.score, b.matches, b.streak, b.length_seconds, b.played
            FROM best b JOIN players p ON p.id = b.player_id
            WHERE b.n = 1
        )
        SELECT rank AS Rank, player_id AS PlayerId, name AS Name, id AS Game, score AS Score, matches AS Matches,
               streak AS Streak, length_seconds AS LengthSeconds, played AS Played
        FROM ranked
        """;

    /// <summary>The first <paramref name="count"/> lines of the board of games since <paramref name="since"/>.</summary>
    public async Task<List<BoardRow>> TopAsync(long since, int count)
    {
        await using var db = await OpenAsync();
        var rows = await db.QueryAsync<BoardRow>(Ranked + " WHERE rank <= @count ORDER BY rank;", new { since, count = (long)count });
        return rows.AsList();
    }

    /// <summary>The player's line with up to <paramref name="neighbours"/> lines either side; empty when they have no game in the period.</summary>
    public async Task<List<BoardRow>> AroundAsync(long since, string playerId, int neighbours)
    {
        await using var db = await OpenAsync();
        var rows = await db.QueryAsync<BoardRow>(
            Ranked + """
             , (SELECT rank AS own FROM ranked WHERE player_id = @playerId) me
            WHERE rank BETWEEN me.own - @neighbours AND me.own + @neighbours
            ORDER BY rank;
            """, new { since, playerId, neighbours = (long)neighbours });
        return rows.AsList();
    }

    private async Task<DbConnection> OpenAsync(CancellationToken cancel = default)
    {
        var db = connect();
        try
        {
            await db.OpenAsync(cancel);
            return db;
        }
        catch
        {
            await db.DisposeAsync();
            throw;
        }
    }

    private static bool IsUniqueViolation(DbException e) => e switch
    {
        SqliteException s => s.SqliteErrorCode == 19 && s.SqliteExtendedErrorCode is 2067 or 1555,
        PostgresException p => p.SqlState == PostgresErrorCodes.UniqueViolation,
        _ => false,
    };

    public void Dispose() => postgres?.Dispose();
}
