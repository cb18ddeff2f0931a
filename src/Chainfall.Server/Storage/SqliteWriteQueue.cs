using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Chainfall.Server.Storage;

/// <summary>
/// The one writer of a SQLite file. Writes queue here in the order they are asked and are committed in
/// groups: everything queued while the last commit ran goes into the next transaction, so that callers
/// share a commit and its wait for the disk instead of each waiting for one of their own. A caller is
/// answered only once its group is committed. Each write runs in a savepoint of its own: one that fails
/// is undone alone and answered with its error, and the rest of its group still commits.
/// </summary>
/// <remarks>Microsoft.Data.Sqlite runs its asynchronous calls synchronously: the loop holds one pool thread while it commits.</remarks>
public sealed class SqliteWriteQueue : IAsyncDisposable
{
    // A bound on one transaction, so that a long queue still commits (and answers) in steps.
    private const int MaxGroup = 256;

    private readonly Channel<QueuedWrite> _queue = Channel.CreateUnbounded<QueuedWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Dictionary<string, SqliteCommand> _prepared = [];
    private readonly string _connectionString;
    private readonly Lock _starting = new();
    private SqliteConnection? _db;
    private Task? _running;

    /// <param name="connectionString">The file to write; the writer's connection is its own, never pooled.</param>
    public SqliteWriteQueue(string connectionString)
    {
        // Closing the connection is what undoes a transaction left open by a failure: a pooled one would
        // hand it, still open, to the next reader instead.
        _connectionString = new SqliteConnectionStringBuilder(connectionString) { Pooling = false }.ToString();
    }

    /// <summary>Begins committing; writes asked before this wait for it (the tables must exist first).</summary>
    public void Start()
    {
        lock (_starting)
            _running ??= Task.Run(RunAsync);
    }

    /// <summary>Queues one statement; answers the rows it changed once they are committed, or its error.</summary>
    public Task<int> ExecuteAsync(string sql, (string Name, object Value)[] parameters, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        var write = new QueuedWrite(sql, parameters, ct);
        if (!_queue.Writer.TryWrite(write))
            throw new ObjectDisposedException(nameof(SqliteWriteQueue));
        return write.Answer.Task;
    }

    /// <summary>Commits what is queued, then closes the writer's connection.</summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        Start();
        await _running!;
        Close();
    }

    private async Task RunAsync()
    {
        var group = new List<QueuedWrite>(MaxGroup);
        while (await _queue.Reader.WaitToReadAsync())
        {
            while (group.Count < MaxGroup && _queue.Reader.TryRead(out var write))
                group.Add(write);
            Commit(group);
            group.Clear();
        }
    }

    private void Commit(List<QueuedWrite> group)
    {
        // A caller that gave up before its turn is not written. Once running, a write is not interrupted:
        // interrupting SQLite mid-statement can roll back the whole transaction, the others' writes with it.
        var pending = new List<QueuedWrite>(group.Count);
        foreach (var write in group)
        {
            if (write.Cancel.IsCancellationRequested)
                write.Answer.TrySetCanceled(write.Cancel);
            else
                pending.Add(write);
        }
        while (pending.Count > 0)
        {
            var results = new (int Rows, Exception? Error)[pending.Count];
            var running = -1;
            try
            {
                var db = Connection();
                Run(db, "BEGIN IMMEDIATE");
                for (running = 0; running < pending.Count; running++)
                    results[running] = RunInSavepoint(db, pending[running]);
                running = -1;
                Run(db, "COMMIT");
            }
            catch (Exception e) when (running >= 0)
            {
                // SQLite ended the whole transaction (a trigger's rollback, an I/O error): nothing of the
                // group is written. The write it ended on is answered with the error; the others run again.
                Close();
                pending[running].Answer.TrySetException(e);
                pending.RemoveAt(running);
                continue;
            }
            catch (Exception) when (pending.Count > 1)
            {
                // The group could not begin or commit (a deferred check, the disk): nothing of it is
                // written, and each write is tried alone for an answer of its own.
                Close();
                foreach (var write in pending)
                    Commit([write]);
                return;
            }
            catch (Exception e)
            {
                Close();
                pending[0].Answer.TrySetException(e);
                return;
            }
            for (var i = 0; i < pending.Count; i++)
            {
                if (results[i].Error is { } error)
                    pending[i].Answer.TrySetException(error);
                else
                    pending[i].Answer.TrySetResult(results[i].Rows);
            }
            return;
        }
    }

    /// <summary>One write in a savepoint of its own; throws only when the write took the transaction down with it.</summary>
    private (int Rows, Exception? Error) RunInSavepoint(SqliteConnection db, QueuedWrite write)
    {
        Run(db, "SAVEPOINT one_write");
        try
        {
            var command = Prepared(db, write.Sql);
            command.Parameters.Clear();
            foreach (var (name, value) in write.Parameters)
                command.Parameters.AddWithValue("@" + name, value);
            var rows = command.ExecuteNonQuery();
            Run(db, "RELEASE one_write");
            return (rows, null);
        }
        catch (Exception e) when (InTransaction(db))
        {
            Run(db, "ROLLBACK TO one_write");
            Run(db, "RELEASE one_write");
            return (0, e);
        }
    }

    private SqliteConnection Connection()
    {
        if (_db != null)
            return _db;
        _db = new SqliteConnection(_connectionString);
        _db.Open();
        // Each commit waits until the log is on the disk: an answered write survives a power cut. A group
        // shares that wait, which is what makes it affordable.
        Run(_db, "PRAGMA synchronous = FULL");
        return _db;
    }

    private SqliteCommand Prepared(SqliteConnection db, string sql)
    {
        if (!_prepared.TryGetValue(sql, out var command))
        {
            command = db.CreateCommand();
            command.CommandText = sql;
            _prepared[sql] = command;
        }
        return command;
    }

    private void Close()
    {
        foreach (var command in _prepared.Values)
            command.Dispose();
        _prepared.Clear();
        _db?.Dispose();
        _db = null;
    }

    private static bool InTransaction(SqliteConnection db) => SQLitePCL.raw.sqlite3_get_autocommit(db.Handle) == 0;

    private void Run(SqliteConnection db, string sql) => Prepared(db, sql).ExecuteNonQuery();

    private sealed record QueuedWrite(string Sql, (string Name, object Value)[] Parameters, CancellationToken Cancel)
    {
        public TaskCompletionSource<int> Answer { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
