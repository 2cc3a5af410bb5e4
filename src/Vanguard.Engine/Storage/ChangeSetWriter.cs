namespace Vanguard.Engine.Storage;

/// <summary>
/// The one background thread that commits change sets to the database, in the order they were handed over.
/// The main thread only ever takes a short lock here: it never waits for the disk unless it asks to (Flush).
/// </summary>
/// <remarks>
/// At most one set waits for the writer. When the main thread hands over a set while the previous one is still
/// waiting (the disk is slower than the frames), the new set is merged into the waiting one, so a single
/// transaction then covers several whole frames. Memory stays bounded and the file still only ever holds the
/// state at the end of some frame.
/// A failed commit is kept and merged with later sets, and tried again with the next set or the next Flush,
/// so a disk that recovers (space freed) ends up with everything.
/// Log lines raised on the writer thread are delivered on the main thread by <see cref="DeliverMessages"/>.
/// </remarks>
internal sealed class ChangeSetWriter : IDisposable
{
    private readonly PrefsDatabase _database;
    private readonly string _path;
    private readonly Thread _thread;
    private readonly object _gate = new();

    // Guarded by _gate.
    private ChangeSet? _queued;
    private readonly Stack<ChangeSet> _spare = new();
    private bool _writing;
    private bool _retryRequested;
    private bool _stopping;
    private bool _failing;
    private bool _writerGone;
    private string? _lastError;
    private List<string> _messages = new();
    private List<string> _delivering = new();
    private volatile bool _hasMessages;

    // Writer thread only: what is still owed to the disk after a failed commit.
    private ChangeSet? _owed;

    // Written by the writer thread after each successful commit, read from any thread.
    private long _durableThrough;

    public ChangeSetWriter(PrefsDatabase database, string path)
    {
        _database = database;
        _path = path;
        _thread = new Thread(Run)
        {
            Name = "Preferences writer",
            // A host that forgets to dispose the store must still be able to exit.
            IsBackground = true,
        };
        _thread.Start();
    }

    /// The error of the latest failed commit while the disk is behind the cache; null once everything is committed.
    public string? LastError
    {
        get
        {
            lock (_gate)
            {
                return _lastError;
            }
        }
    }

    /// The write mark of the latest set whose commit has returned: with synchronous=FULL it is on disk.
    public long DurableThrough => Volatile.Read(ref _durableThrough);

    /// Takes a sealed, non-empty set and gives back an empty one for the next frame.
    public ChangeSet Submit(ChangeSet set)
    {
        lock (_gate)
        {
            if (_queued is null)
            {
                _queued = set;
                Monitor.PulseAll(_gate);
                return _spare.Count > 0 ? _spare.Pop() : new ChangeSet();
            }
            _queued.MergeFrom(set);
        }
        set.Reset();
        return set;
    }

    /// Blocks until every set handed over so far has been committed, or has failed and been reported.
    public void WaitUntilWritten()
    {
        lock (_gate)
        {
            if (_failing)
            {
                _retryRequested = true;
                Monitor.PulseAll(_gate);
            }
            while ((_queued is not null || _writing || _retryRequested) && !_writerGone)
            {
                Monitor.Wait(_gate);
            }
        }
    }

    /// Commits what is left, ends the thread and closes the database.
    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            _retryRequested |= _failing;
            Monitor.PulseAll(_gate);
        }
        _thread.Join();
        _database.Dispose();
    }

    public void DeliverMessages(Action<string> log)
    {
        if (!_hasMessages)
        {
            return;
        }
        List<string> batch;
        lock (_gate)
        {
            batch = _messages;
            _messages = _delivering;
            _delivering = batch;
            _hasMessages = false;
        }
        foreach (var line in batch)
        {
            log(line);
        }
        batch.Clear();
    }

    private void Run()
    {
        try
        {
            while (WriteNext())
            {
            }
            if (_owed is not null)
            {
                Report($"Preferences: {_owed.Changes.Count} changes could not be saved to {DataFiles.Quote(_path)} and are lost when the game closes");
            }
        }
        catch (Exception e)
        {
            // Nothing on this thread may take the game down; the cache keeps serving reads.
            lock (_gate)
            {
                _failing = true;
                _lastError = $"the writer stopped: {e.Message}";
                Queue($"Preferences: the writer for {DataFiles.Quote(_path)} stopped: {e.Message}. Later changes are kept in memory only.");
            }
        }
        finally
        {
            lock (_gate)
            {
                _writerGone = true;
                _writing = false;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// One round: wait for work, commit it. False once stopped with nothing left to do.
    private bool WriteNext()
    {
        ChangeSet? incoming;
        bool stopping;
        lock (_gate)
        {
            while (_queued is null && !_retryRequested && !_stopping)
            {
                Monitor.Wait(_gate);
            }
            incoming = _queued;
            _queued = null;
            _retryRequested = false;
            stopping = _stopping;
            _writing = true;
        }

        var work = _owed;
        if (incoming is not null)
        {
            if (work is null)
            {
                work = incoming;
            }
            else
            {
                work.MergeFrom(incoming);
                Recycle(incoming);
            }
        }

        string? error = null;
        if (work is not null)
        {
            try
            {
                _database.Commit(work);
                Volatile.Write(ref _durableThrough, work.Through);
                _owed = null;
                Recycle(work);
            }
            catch (Exception e)
            {
                _owed = work;
                error = e.Message;
            }
        }

        lock (_gate)
        {
            if (error is not null)
            {
                if (!_failing)
                {
                    Queue($"Preferences: could not save to {DataFiles.Quote(_path)}: {error}. Keeping the changes in memory and trying again with the next save.");
                }
                _failing = true;
                _lastError = error;
            }
            else if (work is not null && _failing)
            {
                _failing = false;
                _lastError = null;
                Queue($"Preferences: saved to {DataFiles.Quote(_path)} again; the earlier changes are on disk now.");
            }
            _writing = false;
            Monitor.PulseAll(_gate);
            return !(stopping && _queued is null);
        }
    }

    private void Recycle(ChangeSet set)
    {
        set.Reset();
        lock (_gate)
        {
            if (_spare.Count < 2)
            {
                _spare.Push(set);
            }
        }
    }

    private void Report(string line)
    {
        lock (_gate)
        {
            Queue(line);
        }
    }

    // Caller holds _gate.
    private void Queue(string line)
    {
        _messages.Add(line);
        _hasMessages = true;
    }
}
