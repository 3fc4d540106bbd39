using System.Threading.Channels;

namespace Tapolis.Server.Data;

/// <summary>
/// Gathers work that arrives together and hands it over as one batch, so that many requests share one
/// database round trip (and, for writes, one durable commit). A request alone is run at once; under
/// load, whatever queued while a batch was at the database goes in the next one. Each caller's task
/// completes only when its whole batch has: a write is never answered before its commit.
/// </summary>
internal sealed class Batcher<TItem, TResult> : IAsyncDisposable
{
    private readonly Channel<(TItem Item, TaskCompletionSource<TResult> Done)> _queue =
        Channel.CreateUnbounded<(TItem, TaskCompletionSource<TResult>)>(new UnboundedChannelOptions { SingleWriter = false });
    private readonly Func<IReadOnlyList<TItem>, Task<IReadOnlyList<TResult>>> _run;
    private readonly int _maxBatch;
    private readonly Task[] _workers;

    /// <param name="run">Runs one batch; answers one result per item, in order. When it throws, every item of the batch fails with it.</param>
    /// <param name="workers">How many batches may be at the database at once.</param>
    public Batcher(Func<IReadOnlyList<TItem>, Task<IReadOnlyList<TResult>>> run, int maxBatch, int workers)
    {
        _run = run;
        _maxBatch = maxBatch;
        _workers = Enumerable.Range(0, workers).Select(_ => Task.Run(WorkAsync)).ToArray();
    }

    public Task<TResult> RunAsync(TItem item)
    {
        // Continuations run on the pool, never inside the worker, so one slow request cannot hold up a batch.
        var done = new TaskCompletionSource<TResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_queue.Writer.TryWrite((item, done))) done.SetException(new ObjectDisposedException(nameof(Batcher<TItem, TResult>)));
        return done.Task;
    }

    private async Task WorkAsync()
    {
        var items = new List<TItem>(_maxBatch);
        var waiting = new List<TaskCompletionSource<TResult>>(_maxBatch);
        var reader = _queue.Reader;
        while (await reader.WaitToReadAsync())
        {
            items.Clear();
            waiting.Clear();
            while (items.Count < _maxBatch && reader.TryRead(out var next))
            {
                items.Add(next.Item);
                waiting.Add(next.Done);
            }
            if (items.Count == 0) continue;
            try
            {
                var results = await _run(items);
                if (results.Count != items.Count) throw new InvalidOperationException("A batch answered the wrong number of results.");
                for (var i = 0; i < waiting.Count; i++) waiting[i].TrySetResult(results[i]);
            }
            catch (Exception e)
            {
                // each request logs it as it fails
                foreach (var w in waiting) w.TrySetException(e);
            }
        }
    }

    /// <summary>Takes no more work, finishes what is queued, then stops.</summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await Task.WhenAll(_workers);
    }
}
