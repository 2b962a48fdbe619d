using Tennis.Rankings.Store;

namespace Tennis.Rankings.Tests;

/// <summary>The embedded store's queue for its writer thread: a writer that sleeps is woken, and nothing is lost or taken twice.</summary>
public class WriterQueueTests
{
    /// <summary>Takes until the queue is complete and empty, on a thread of its own, as the store's writer does.</summary>
    private static Task<List<int>> Writer(WriterQueue<int> queue) => Task.Factory.StartNew(() =>
    {
        var taken = new List<int>();
        while (queue.WaitForItems())
            while (queue.TryTake(out var item)) taken.Add(item);
        return taken;
    }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    [Fact]
    public async Task Items_added_from_many_threads_in_bursts_and_pauses_are_each_taken_once()
    {
        var queue = new WriterQueue<int>(1000);
        var writer = Writer(queue);
        // Pauses let the writer fall asleep between bursts, so that many adds race its going to sleep.
        var producers = Enumerable.Range(0, 4).Select(p => Task.Run(async () =>
        {
            for (var i = 0; i < 5000; i++)
            {
                await queue.AddAsync(p * 5000 + i, CancellationToken.None);
                if (i % 500 == 0) await Task.Delay(2);
                else if (i % 50 == 0) Thread.Sleep(0);
            }
        })).ToArray();
        await Task.WhenAll(producers).WaitAsync(TimeSpan.FromMinutes(1));
        queue.Complete();
        var taken = await writer.WaitAsync(TimeSpan.FromMinutes(1));
        Assert.Equal(Enumerable.Range(0, 20000), taken.Order());
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public async Task A_full_queue_holds_the_next_add_until_the_writer_takes_one_and_a_closed_queue_refuses()
    {
        var queue = new WriterQueue<int>(2);
        await queue.AddAsync(1, CancellationToken.None);
        await queue.AddAsync(2, CancellationToken.None);
        var third = queue.AddAsync(3, CancellationToken.None).AsTask();
        await Task.Delay(50);
        Assert.False(third.IsCompleted);
        Assert.Equal(2, queue.Count);

        Assert.True(queue.TryTake(out var first));
        Assert.Equal(1, first);
        await third.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(2, queue.Count);

        queue.Complete();
        await Assert.ThrowsAsync<StoreUnavailableException>(() => queue.AddAsync(4, CancellationToken.None).AsTask());
        // What was added before it closed is still taken.
        Assert.True(queue.WaitForItems());
        Assert.True(queue.TryTake(out var second));
        Assert.True(queue.TryTake(out var last));
        Assert.Equal((2, 3), (second, last));
        Assert.False(queue.WaitForItems());
    }
}
