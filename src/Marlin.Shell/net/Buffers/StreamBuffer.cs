/*
 * Lays one stream over a byte array whose length is set at construction, so stream access and
 * direct array access see the same bytes. The reader and the writer share that stream and
 * therefore one position: using either moves both. Two flags decide which accessors work, and
 * StreamBufferPool sets them again each time it lends a pooled buffer out. Dispose leaves an empty
 * array, and the pool ignores a buffer of size 0.
 */
namespace CustomDataStruct;

/// <summary>
/// A fixed-size byte buffer with a stream, a reader and a writer over it, made on first use
/// (little-endian numbers). Not shared between threads.
/// </summary>
public sealed class StreamBuffer : IDisposable
{
    private byte[] mBuffer;
    private MemoryStream? mMemStream;
    private BinaryReader? mBinaryReader;
    private BinaryWriter? mBinaryWriter;
    private bool canWrite;
    private bool canRead;

    public StreamBuffer(int bufferSize, bool canWrite, bool canRead)
    {
        if (bufferSize <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(bufferSize), "expectedSize must > 0!");
        }

        mBuffer = new byte[bufferSize];
        SetOperate(canWrite, canRead);
    }

    public void SetOperate(bool canWrite, bool canRead)
    {
        // The constructor ensures at least one byte, so the length is zero only after Dispose.
        if (!canWrite && mBuffer.Length <= 0)
        {
            throw new InvalidOperationException("bufferSize must > 0 when can not write");
        }

        this.canWrite = canWrite;
        this.canRead = canRead;
    }

    public int size => mBuffer.Length;

    public MemoryStream memStream
    {
        get
        {
            if (!canWrite && !canRead)
            {
                throw new InvalidOperationException("The stream buffer can not read and can not write!");
            }

            // A stream built over an existing array cannot grow: writing past its end throws
            // NotSupportedException.
            return mMemStream ??= new MemoryStream(mBuffer, 0, mBuffer.Length, writable: true, publiclyVisible: true);
        }
    }

    public BinaryReader binaryReader
    {
        get
        {
            if (!canRead)
            {
                throw new InvalidOperationException("The stream buffer can not read!");
            }

            // leaveOpen keeps the shared stream usable for the writer if this reader is disposed.
            return mBinaryReader ??= new BinaryReader(memStream, System.Text.Encoding.UTF8, leaveOpen: true);
        }
    }

    public BinaryWriter binaryWriter
    {
        get
        {
            if (!canWrite)
            {
                throw new InvalidOperationException("The stream buffer can not write!");
            }

            return mBinaryWriter ??= new BinaryWriter(memStream, System.Text.Encoding.UTF8, leaveOpen: true);
        }
    }

    /// <summary>Copies into the buffer; source and destination may be this buffer and overlap.</summary>
    public void CopyFrom(byte[] src, int srcOffset, int dstOffest, int length) => Buffer.BlockCopy(src, srcOffset, mBuffer, dstOffest, length);

    public void CopyTo(byte[] dst, int srcOffset, int dstOffest, int length) => Buffer.BlockCopy(mBuffer, srcOffset, dst, dstOffest, length);

    /// <summary>
    /// Answers 0 without making the stream; SetPosition does make it, and so needs at least one
    /// flag set.
    /// </summary>
    public long Position() => mMemStream?.Position ?? 0;

    public void SetPosition(long offset) => memStream.Position = offset;

    /// <summary>
    /// Copies the full size whatever the position, into a pool array that the caller may later pass
    /// to RecycleBuffer.
    /// </summary>
    public byte[] ToArray() => StreamBufferPool.GetBuffer(this);

    public byte[] ToArray(int start, int length) => StreamBufferPool.GetBuffer(this, start, length);

    /// <summary>
    /// Hands out the live array, not a copy. The receive loop lets the socket fill it directly,
    /// which does not move the stream position.
    /// </summary>
    public byte[] GetBuffer() => mBuffer;

    public void ClearBuffer() => Array.Clear(mBuffer);

    public void ResetStream()
    {
        if (mMemStream != null)
        {
            mMemStream.Position = 0;
        }
    }

    public void Dispose()
    {
        mBinaryReader?.Dispose();
        mBinaryWriter?.Dispose();
        mMemStream?.Dispose();
        mBinaryReader = null;
        mBinaryWriter = null;
        mMemStream = null;
        mBuffer = [];
    }
}
