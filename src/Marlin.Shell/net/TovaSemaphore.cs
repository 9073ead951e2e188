namespace Networks;

/// <summary>Counting semaphore: a produce before the wait is never lost.</summary>
public sealed class TovaSemaphore
{
    private readonly object mResourceObj = new();
    private int mResource;

    /// <summary>Blocks until <paramref name="count"/> resources are there, then takes them.</summary>
    public void WaitResource(int count = 1)
    {
        lock (mResourceObj)
        {
            while (mResource < count)
            {
                Monitor.Wait(mResourceObj);
            }

            mResource -= count;
        }
    }

    public void ProduceResrouce(int count = 1)
    {
        lock (mResourceObj)
        {
            mResource += count;
            Monitor.PulseAll(mResourceObj);
        }
    }

    /// <summary>Resources produced and not yet taken.</summary>
    public int Available
    {
        get
        {
            lock (mResourceObj)
            {
                return mResource;
            }
        }
    }
}
