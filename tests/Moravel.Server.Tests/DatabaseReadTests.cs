/*
 * Tests the Database class directly, without a running service, on a file in a directory of its
 * own that InitializeAsync makes and DisposeAsync removes. Accounts and AddAccount are the read
 * and the write that both tests are built from. One test spoils a connection inside a read and
 * checks that later reads still see new data; the other commits a write in the middle of a read
 * and checks that this read does not see it.
 */
using Microsoft.Data.Sqlite;
using Moravel.Server.Storage;

namespace Moravel.Server.Tests;

/// <summary>Reads run on connections kept open between reads; whatever a read leaves behind must not reach the next one.</summary>
public sealed class DatabaseReadTests : IAsyncLifetime
{
    private readonly string _dir = ServiceFixture.NewDataDir();
    private Database _db = null!;

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        _db = new Database(Path.Combine(_dir, "test.db"));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The database has to let go of its file before the directory can be deleted.
        await _db.DisposeAsync();
        Directory.Delete(_dir, recursive: true);
    }

    private long Accounts() => _db.Read(c => (long)Sql.Scalar(c, null, "SELECT COUNT(*) FROM accounts;")!);

    private Task AddAccount(string id) => _db.WriteAsync((c, tx) =>
        Sql.Execute(c, tx, "INSERT INTO accounts (player_id, entity_id, created_ms, last_login_ms) VALUES ($p, $p, 0, 0);", ("$p", id)));

    /// <summary>
    /// Each action runs inside a Read callback and leaves the connection in a state that a careless
    /// reuse would carry over. The text names the case when an assertion fails.
    /// </summary>
    public static TheoryData<string, Action<SqliteConnection>> LeftBehind => new()
    {
        { "a savepoint left open", c => Sql.Execute(c, null, "SAVEPOINT left;") },
        { "its transaction ended early", c => Sql.Execute(c, null, "COMMIT;") },
        { "its transaction ended and another left open", c => { Sql.Execute(c, null, "COMMIT;"); c.BeginTransaction(); } },
        { "a reader left mid-way", c => { var command = c.CreateCommand(); command.CommandText = "SELECT version FROM schema_version;"; command.ExecuteReader().Read(); } },
        { "a read that failed", c => Sql.Query<int>(c, null, "SELECT version FROM schema_version;", _ => throw new InvalidDataException("bad row")) },
    };

    [Theory]
    [MemberData(nameof(LeftBehind))]
    public async Task A_read_after_a_write_sees_it_whatever_the_reads_before_left_behind(string what, Action<SqliteConnection> leave)
    {
        Assert.Equal(0, Accounts());
        try
        {
            _db.Read(c =>
            {
                // SQLite fixes what a transaction sees at its first read, not at its start.
                // Counting here pins the state with no accounts, so a transaction that leaked out
                // of this read would hide p1 later.
                Sql.Scalar(c, null, "SELECT COUNT(*) FROM accounts;");
                leave(c);
                return 0;
            });
        }
        catch (InvalidDataException)
        {
        }

        await AddAccount("p1");

        // However many kept connections the reads go to, each sees the write.
        var seen = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(Accounts)));
        Assert.All(seen, n => Assert.True(n == 1, what));
    }

    [Fact]
    public async Task A_read_sees_one_state_of_the_data_even_when_a_write_commits_between_its_statements()
    {
        await AddAccount("p1");

        var (before, after) = _db.Read(c =>
        {
            var first = (long)Sql.Scalar(c, null, "SELECT COUNT(*) FROM accounts;")!;
            // Blocks until the write has committed while the read is still open, as the callback
            // is synchronous. The write must therefore not wait for open reads to end, or this
            // would hang.
            AddAccount("p2").GetAwaiter().GetResult();
            return (first, (long)Sql.Scalar(c, null, "SELECT COUNT(*) FROM accounts;")!);
        });

        // Inside the read both counts are 1, although p2 was committed between them; a new read
        // then finds 2.
        Assert.Equal((1L, 1L), (before, after));
        Assert.Equal(2, Accounts());
    }
}
