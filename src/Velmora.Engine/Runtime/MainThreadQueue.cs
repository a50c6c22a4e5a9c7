/*
 * Collects posted callbacks in a locked queue, which Drain empties in posting order, including
 * callbacks posted while it runs.
 */
namespace Velmora.Engine.Runtime;

using Velmora.Engine.Logging;

/// <summary>Continuations of asynchronous work posted back to the main thread and run once per frame, after Update.</summary>
internal sealed class MainThreadQueue : SynchronizationContext
{
    private readonly Queue<(SendOrPostCallback callback, object? state)> queue = new();

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (queue) queue.Enqueue((d, state));
    }

    /// <summary>
    /// Returns without waiting, so the callback may not have run yet, and its exception goes to the
    /// log instead of the caller.
    /// </summary>
    public override void Send(SendOrPostCallback d, object? state) => Post(d, state);

    public override SynchronizationContext CreateCopy() => this;

    public void Drain()
    {
        while (true)
        {
            (SendOrPostCallback callback, object? state) item;
            // Released before the callback runs, so other threads can post meanwhile.
            lock (queue)
            {
                if (queue.Count == 0) return;
                item = queue.Dequeue();
            }
            try { item.callback(item.state); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
