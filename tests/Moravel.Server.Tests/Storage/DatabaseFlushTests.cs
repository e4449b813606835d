using Moravel.Server.Storage;

namespace Moravel.Server.Tests;

/// <summary>A write is answered only once the log holding its commit is on the disk; a flush that fails stops every write after it.</summary>
public sealed class DatabaseFlushTests : IAsyncLifetime
{
    /// <summary>A log flush the test holds back, or makes fail.</summary>
    private sealed class HeldFlush : Database.ILogFlush
    {
        public SemaphoreSlim Go { get; } = new(0);

        public volatile bool Fail;

        public int Flushes;

        public void Flush()
        {
            Go.Wait();
            Interlocked.Increment(ref Flushes);
            if (Fail) throw new IOException("the disk went away");
        }

        public void Dispose() => Go.Dispose();
    }

    private readonly string _dir = ServiceFixture.NewDataDir();
    private readonly HeldFlush _flush = new();
    private Database _db = null!;

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(_dir);
        _db = new Database(Path.Combine(_dir, "test.db"), _flush);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        _flush.Go.Release(100);
        await _db.DisposeAsync();
        Directory.Delete(_dir, recursive: true);
    }

    private Task<int> AddAccount(string id) => _db.WriteAsync((c, tx) =>
        Sql.Execute(c, tx, "INSERT INTO accounts (player_id, entity_id, created_ms, last_login_ms) VALUES ($p, $p, 0, 0);", ("$p", id)));

    private long Accounts() => _db.Read(c => (long)Sql.Scalar(c, null, "SELECT COUNT(*) FROM accounts;")!);

    [Fact]
    public async Task A_write_is_answered_after_the_flush_that_follows_its_commit()
    {
        var first = AddAccount("p1");
        // Committed (the next read sees it) but not yet on the disk: not answered.
        Assert.True(SpinWait.SpinUntil(() => Accounts() == 1, TimeSpan.FromSeconds(10)));
        await Task.Delay(50);
        Assert.False(first.IsCompleted);

        _flush.Go.Release();
        Assert.Equal(1, await first.WaitAsync(TimeSpan.FromSeconds(10)));
        // Writes committed while one flush runs wait for the next; one flush answers all of them.
        var more = Enumerable.Range(2, 5).Select(i => AddAccount("p" + i)).ToArray();
        Assert.True(SpinWait.SpinUntil(() => Accounts() == 6, TimeSpan.FromSeconds(10)));
        Assert.DoesNotContain(more, w => w.IsCompleted);
        _flush.Go.Release(5);
        await Task.WhenAll(more).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.InRange(_flush.Flushes, 2, 6);
    }

    [Fact]
    public async Task A_failed_flush_fails_its_writes_and_every_later_one_without_writing_it()
    {
        _flush.Fail = true;
        var lost = AddAccount("p1");
        _flush.Go.Release();
        var failure = await Assert.ThrowsAsync<IOException>(() => lost.WaitAsync(TimeSpan.FromSeconds(10)));

        var later = await Assert.ThrowsAsync<IOException>(() => AddAccount("p2").WaitAsync(TimeSpan.FromSeconds(10)));

        Assert.Contains("restart the service", failure.Message);
        Assert.Contains("restart the service", later.Message);
        Assert.Equal(1, _flush.Flushes);
        Assert.Equal(1, Accounts()); // only the write before the failure reached the log
    }
}
