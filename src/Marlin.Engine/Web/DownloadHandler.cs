namespace Marlin.Engine.Web;

/// <summary>
/// Receives a request's body as it arrives (<see cref="WebRequest.Handler"/>). Every method runs on
/// the transfer's worker thread, never on the main thread: a handler that reports to the main thread
/// does so through a locked queue. An exception thrown by a method fails the request.
/// </summary>
public abstract class DownloadHandler
{
    /// <summary>Size of the receive buffer (the largest chunk handed over at once).</summary>
    public virtual int BufferSize => 1 << 16;

    /// <summary>The answer's status, headers and announced body length (-1 when unknown); once, before any data.</summary>
    public virtual void ReceiveStart(int status, IReadOnlyDictionary<string, string> headers, long length)
    {
    }

    /// <summary>A chunk of the body; false stops the transfer (the request ends with an error).</summary>
    public abstract bool ReceiveData(ReadOnlySpan<byte> data);

    /// <summary>The transfer ended (<paramref name="complete"/>: the whole body arrived); once, also after a failure.</summary>
    public virtual void ReceiveEnd(bool complete)
    {
    }
}
