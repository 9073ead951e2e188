using Marlin.Engine;

namespace MarlinEngine;

/// <summary>
/// Carries messages from worker threads to the main thread: producers append to the back
/// list under its lock; once a frame the main thread swaps the lists and writes the front one.
/// </summary>
public sealed class LoggerHelper : MonoSingleton<LoggerHelper>
{
    public struct log_info
    {
        public int type;
        public string msg;
    }

    public List<log_info> backList = new(100);
    public List<log_info> frontList = new(100);

    // The lists are swapped, so the lock is a separate object that lives as long as they do.
    private readonly object _backLock = new();

    /// <summary>Queues one message (type 0 information, 1 error); any thread.</summary>
    public void LogToMainThread(int type, string msg)
    {
        lock (_backLock)
        {
            backList.Add(new log_info { type = type, msg = msg });
        }
    }

    protected override void OnUpdate()
    {
        lock (_backLock)
        {
            if (backList.Count == 0)
            {
                return;
            }

            (backList, frontList) = (frontList, backList);
        }

        foreach (var item in frontList)
        {
            if (item.type == 1)
            {
                Logger.LogError(item.msg);
            }
            else
            {
                Logger.Log(item.msg);
            }
        }

        frontList.Clear();
    }

    public override void Dispose()
    {
        lock (_backLock)
        {
            backList.Clear();
        }

        frontList.Clear();
        base.Dispose();
    }

    public void CheckReport() => Logger.CheckReportError();
}
