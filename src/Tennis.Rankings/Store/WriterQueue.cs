using System.Collections.Concurrent;

namespace Tennis.Rankings.Store;

/// <summary>
/// The work waiting for a store's one writer thread. Request threads add to it without a lock; the writer takes
/// what is there in batches. A writer that found nothing for a moment goes to sleep, and the first item added after
/// that wakes it directly: one wake-up, not a thread-pool hop that then wakes the writer (as a channel's wait does
/// for a thread that blocks on it). Bounded: when it is full, adding waits until the writer has taken some.
/// </summary>
internal sealed class WriterQueue<T>(int capacity)
{
    private readonly ConcurrentQueue<T> _items = new();
    private readonly object _gate = new();
    private int _count;
    private int _sleeping;
    private volatile bool _completed;

    public int Count => Volatile.Read(ref _count);

    /// <exception cref="StoreUnavailableException">The store is closing.</exception>
    public async ValueTask AddAsync(T item, CancellationToken cancel)
    {
        while (true)
        {
            if (_completed) throw new StoreUnavailableException("the service is stopping");
            if (Interlocked.Increment(ref _count) <= capacity) break;
            Interlocked.Decrement(ref _count);
            // Full only when the disk has fallen far behind: wait for the writer to catch up.
            await Task.Delay(1, cancel);
        }
        _items.Enqueue(item);
        // Pairs with the fence in Wait: either the writer sees this item before it sleeps, or this sees it asleep.
        Interlocked.MemoryBarrier();
        if (Volatile.Read(ref _sleeping) == 1) Wake();
    }

    public bool TryTake(out T item)
    {
        if (!_items.TryDequeue(out item!)) return false;
        Interlocked.Decrement(ref _count);
        return true;
    }

    /// <summary>No more items: the writer takes what is left and then <see cref="WaitForItems"/> answers false.</summary>
    public void Complete()
    {
        _completed = true;
        Interlocked.MemoryBarrier();
        Wake();
    }

    /// <summary>
    /// For the writer: waits until there is something to take (true) or the queue is complete and empty (false).
    /// Under load items come faster than a sleeping thread wakes up, so it looks again for a moment before sleeping.
    /// </summary>
    public bool WaitForItems()
    {
        var spin = new SpinWait();
        while (true)
        {
            for (var i = 0; i < 20; i++)
            {
                if (!_items.IsEmpty) return true;
                if (_completed) return !_items.IsEmpty;
                spin.SpinOnce(sleep1Threshold: -1);
            }
            Interlocked.Exchange(ref _sleeping, 1);
            if (!_items.IsEmpty || _completed)
            {
                Volatile.Write(ref _sleeping, 0);
                continue;
            }
            lock (_gate)
            {
                while (Volatile.Read(ref _sleeping) == 1) Monitor.Wait(_gate);
            }
            spin.Reset();
        }
    }

    private void Wake()
    {
        if (Interlocked.Exchange(ref _sleeping, 0) == 0) return;
        lock (_gate) Monitor.Pulse(_gate);
    }
}
