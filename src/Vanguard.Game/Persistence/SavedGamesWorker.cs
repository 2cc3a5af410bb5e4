using System.Collections.Concurrent;

namespace Vanguard.Game.Persistence;

/// The background half of a saved-games service: requests run one after another on the thread pool, in
/// the order they were asked for, and each completion they post runs on the main thread in a later
/// frame (DeliverCompletions), as a platform service's would.
internal sealed class SavedGamesWorker
{
    private readonly Lock _gate = new();
    private readonly ConcurrentQueue<(long Frame, Action Completion)> _completions = new();
    private readonly Action<Exception> _failed;
    private Task _tail = Task.CompletedTask;
    private long _frame;

    /// failed reports a request that threw; it runs on the main thread.
    public SavedGamesWorker(Action<Exception> failed) => _failed = failed;

    /// Queues work; it gets a post function for the completions it hands back to the main thread.
    public void Run(Action<Action<Action>> work)
    {
        long frame = _frame;
        void Post(Action completion) => _completions.Enqueue((frame, completion));
        lock (_gate)
        {
            _tail = _tail.ContinueWith(_ =>
            {
                try { work(Post); }
                catch (Exception e) { Post(() => _failed(e)); }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// Runs the completions posted before this frame; called once a frame on the main thread.
    public void DeliverCompletions(long frame)
    {
        _frame = frame;
        while (_completions.TryPeek(out var next) && next.Frame < frame)
        {
            _completions.TryDequeue(out _);
            next.Completion();
        }
    }

    /// Waits until the work asked for so far is done (its completions may still be undelivered).
    public void WaitForPendingWork() => Tail().Wait();

    /// As above, at most this long; false when the work was still going.
    public bool WaitForPendingWork(TimeSpan limit) => Tail().Wait(limit);

    private Task Tail()
    {
        lock (_gate) return _tail;
    }
}
