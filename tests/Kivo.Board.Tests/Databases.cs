using Npgsql;
using Xunit;

namespace Kivo.Board.Tests;

/// <summary>
/// A fresh, empty database for one test: a SQLite file in a temporary folder, or a database of its
/// own on the PostgreSQL server that <see cref="PostgresVariable"/> names (CI starts a private one).
/// </summary>
internal sealed class TestDatabase : IAsyncDisposable
{
    /// <summary>The connection string of a PostgreSQL server on which the tests may create databases.</summary>
    public const string PostgresVariable = "KIVO_BOARD_POSTGRES";

    private readonly string? folder;
    private readonly string? postgresAdmin;
    private readonly string? postgresName;

    private TestDatabase(string[] args, string? folder = null, string? admin = null, string? name = null)
    {
        Args = args;
        this.folder = folder;
        postgresAdmin = admin;
        postgresName = name;
    }

    /// <summary>The server's options that point it at this database.</summary>
    public string[] Args { get; }

    public static Task<TestDatabase> CreateAsync(string kind) => kind switch
    {
        "sqlite" => Task.FromResult(Sqlite()),
        "postgres" => PostgresAsync(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "sqlite or postgres"),
    };

    private static TestDatabase Sqlite()
    {
        var folder = Directory.CreateTempSubdirectory("kivo-board-").FullName;
        return new TestDatabase(["--database", Path.Combine(folder, "board.db")], folder);
    }

    private static async Task<TestDatabase> PostgresAsync()
    {
        var admin = Environment.GetEnvironmentVariable(PostgresVariable);
        if (string.IsNullOrEmpty(admin))
            Assert.Skip($"no PostgreSQL server: {PostgresVariable} is not set (.ci/run starts one and sets it)");
        var name = "kivo_board_" + Guid.NewGuid().ToString("N");
        try
        {
            await using var db = new NpgsqlConnection(admin);
            await db.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", db); // a name of our own making, not input
            await create.ExecuteNonQueryAsync();
        }
        catch (Exception e) when (e is NpgsqlException or ArgumentException)
        {
            Assert.Skip($"the PostgreSQL server that {PostgresVariable} names cannot be used: {e.Message}");
        }
        var cs = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
        return new TestDatabase(["--postgres", cs], admin: admin, name: name);
    }

    public async ValueTask DisposeAsync()
    {
        if (folder != null)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
        if (postgresAdmin != null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var db = new NpgsqlConnection(postgresAdmin);
            await db.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {postgresName} WITH (FORCE)", db);
            await drop.ExecuteNonQueryAsync();
        }
    }
}
