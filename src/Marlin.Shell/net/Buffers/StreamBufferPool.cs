/*
 * Lends out byte arrays and stream buffers and takes them back, so that network traffic does not
 * allocate one for each message. Both kinds follow the same path: a get dequeues an item of the
 * exact size or makes a new one, and a recycle wipes the item and queues it under its size. Each
 * kind has its own map, membership set and count, which change together under the lock on that
 * map. After recycling an item the caller must not touch it, since the next borrower may already
 * hold it.
 */
namespace CustomDataStruct;

/// <summary>
/// Class-wide pool of byte arrays and stream buffers by exact size; safe from any thread.
/// Arrays are zeroed on return, so a borrower never sees a previous owner's bytes. An array
/// that is already pooled is not pooled a second time (two later borrowers would share it).
/// </summary>
public static class StreamBufferPool
{
    /// <summary>
    /// Limits the arrays of all sizes together, not each size; stream buffers are not counted
    /// against it.
    /// </summary>
    public const int BUFFER_POOL_SIZE = 500;

    /// <summary>
    /// The key is the exact length, so a request for 100 bytes is never served by a pooled 128-byte
    /// item. The map also serves as the lock for its kind.
    /// </summary>
    private static readonly Dictionary<int, Queue<StreamBuffer>> streamPool = [];
    private static readonly Dictionary<int, Queue<byte[]>> bufferPool = [];

    // Arrays and stream buffers that sit in the pools, by reference; guarded by the map of their kind.
    private static readonly HashSet<byte[]> pooledBuffers = new(ReferenceEqualityComparer.Instance);
    private static readonly HashSet<StreamBuffer> pooledStreams = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Running totals over all the queues; they must change in the same lock as the queues and
    /// sets, or the limit check would drift.
    /// </summary>
    private static int streamCount;
    private static int bufferCount;

    /// <summary>Number of pooled stream buffers.</summary>
    public static int StreamCount
    {
        get
        {
            lock (streamPool)
            {
                return streamCount;
            }
        }
    }

    /// <summary>Number of pooled byte arrays.</summary>
    public static int BufferCount
    {
        get
        {
            lock (bufferPool)
            {
                return bufferCount;
            }
        }
    }

    public static StreamBuffer GetStream(int expectedSize, bool canWrite, bool canRead)
    {
        if (expectedSize <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(expectedSize), "expectedSize must > 0!");
        }

        StreamBuffer? stream = null;
        lock (streamPool)
        {
            if (streamPool.TryGetValue(expectedSize, out var queue) && queue.Count > 0)
            {
                stream = queue.Dequeue();
                // Leaving the set marks the buffer as lent out; otherwise its next recycle would
                // be taken for a duplicate and dropped.
                pooledStreams.Remove(stream);
                streamCount--;
            }
            else if (queue == null)
            {
                streamPool[expectedSize] = new Queue<StreamBuffer>();
            }
        }

        if (stream == null)
        {
            return new StreamBuffer(expectedSize, canWrite, canRead);
        }

        // Runs outside the lock because the dequeued buffer now belongs to this caller alone. It
        // replaces the flags left by the previous borrower.
        stream.SetOperate(canWrite, canRead);
        return stream;
    }

    public static void RecycleStream(StreamBuffer? stream)
    {
        if (stream == null || stream.size == 0)
        {
            return;
        }

        lock (streamPool)
        {
            // Add answers false for a buffer that is already pooled, and the test comes before the
            // wipe so a duplicate return changes nothing.
            if (!pooledStreams.Add(stream))
            {
                return;
            }

            stream.ClearBuffer();
            // Rewinds the stream so the next borrower starts at position 0; the stream, reader and
            // writer objects are kept for reuse.
            stream.ResetStream();
            if (!streamPool.TryGetValue(stream.size, out var queue))
            {
                queue = new Queue<StreamBuffer>();
                streamPool[stream.size] = queue;
            }

            queue.Enqueue(stream);
            streamCount++;
        }
    }

    public static byte[] GetBuffer(int expectedSize)
    {
        if (expectedSize <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(expectedSize), "expectedSize must > 0!");
        }

        lock (bufferPool)
        {
            if (bufferPool.TryGetValue(expectedSize, out var queue))
            {
                if (queue.Count > 0)
                {
                    var buffer = queue.Dequeue();
                    pooledBuffers.Remove(buffer);
                    bufferCount--;
                    return buffer;
                }
            }
            else
            {
                // Only prepares the queue for this size; the new array is made after the lock is
                // released.
                bufferPool[expectedSize] = new Queue<byte[]>();
            }
        }

        return new byte[expectedSize];
    }

    public static byte[] GetBuffer(StreamBuffer streamBuffer) => GetBuffer(streamBuffer, 0, streamBuffer.size);

    public static byte[] GetBuffer(StreamBuffer streamBuffer, int start, int length)
    {
        ArgumentNullException.ThrowIfNull(streamBuffer);
        // The length must be above zero, since GetBuffer throws otherwise. The result has exactly
        // that length, with the bytes from start placed at index 0.
        var buffer = GetBuffer(length);
        streamBuffer.CopyTo(buffer, start, 0, length);
        return buffer;
    }

    public static byte[]? DeepCopy(byte[]? bytes)
    {
        if (bytes == null)
        {
            return null;
        }

        // Handled apart because GetBuffer rejects a size of 0.
        if (bytes.Length == 0)
        {
            return [];
        }

        // The copy belongs to the caller, so it suits a receive handler that keeps a body:
        // UpdateNetwork recycles the arrays it delivered once the handlers have run.
        var copy = GetBuffer(bytes.Length);
        Buffer.BlockCopy(bytes, 0, copy, 0, bytes.Length);
        return copy;
    }

    public static void RecycleBuffer(byte[]? buffer)
    {
        if (buffer == null || buffer.Length == 0)
        {
            return;
        }

        lock (bufferPool)
        {
            // A refused array is simply left to the garbage collector. Arrays that were not
            // borrowed here are accepted too, as only reference and length matter.
            if (bufferCount > BUFFER_POOL_SIZE || pooledBuffers.Contains(buffer))
            {
                return;
            }

            Array.Clear(buffer);
            if (!bufferPool.TryGetValue(buffer.Length, out var queue))
            {
                queue = new Queue<byte[]>();
                bufferPool[buffer.Length] = queue;
            }

            queue.Enqueue(buffer);
            pooledBuffers.Add(buffer);
            bufferCount++;
        }
    }

    /// <summary>Empties both pools (tests).</summary>
    public static void Clear()
    {
        // The two locks are taken one after the other, never nested, so they cannot deadlock.
        // Items still on loan are unaffected and can be recycled later.
        lock (streamPool)
        {
            streamPool.Clear();
            pooledStreams.Clear();
            streamCount = 0;
        }

        lock (bufferPool)
        {
            bufferPool.Clear();
            pooledBuffers.Clear();
            bufferCount = 0;
        }
    }
}
