namespace Kivo.Board.Store;

/// <summary>
/// The database's layout as numbered steps. A database records the last step it took; every start
/// takes the steps it lacks, in order, under a lock, so instances starting together take each once.
/// A step, once released, is never edited: a change is a new step.
/// </summary>
internal static class Schema
{
    /// <summary>The steps, from the first; the two databases differ only in the name of the bytes type.</summary>
    public static IReadOnlyList<string> Steps(Dialect dialect)
    {
        var bytes = dialect == Dialect.Postgres ? "BYTEA" : "BLOB";
        return
        [
            $"""
            CREATE TABLE players (
                id TEXT PRIMARY KEY,
                name TEXT NOT NULL,
                name_key TEXT NOT NULL UNIQUE,
                token_hash {bytes} NOT NULL,
                created BIGINT NOT NULL
            );
            CREATE TABLE games (
                id TEXT PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES players (id),
                score INTEGER NOT NULL,
                matches INTEGER NOT NULL,
                streak INTEGER NOT NULL,
                length_seconds BIGINT NOT NULL,
                played BIGINT NOT NULL,
                replay {bytes} NOT NULL,
                replay_hash {bytes} NOT NULL UNIQUE
            );
            CREATE INDEX games_played ON games (played);
            CREATE INDEX games_player_best ON games (player_id, score DESC, played);
            """,
        ];
    }
}

/// <summary>Which database a store speaks to.</summary>
public enum Dialect
{
    Sqlite,
    Postgres,
}
