namespace Marlin.Tests.Shared;

/// <summary>
/// One window test at a time on this display, across test assemblies (they run in parallel and
/// share the X server, its pointer and its keyboard). Each run of scripts/test has a display of
/// its own, so only the window tests of one run wait here for each other.
/// </summary>
public sealed class WindowLock : IDisposable
{
    private readonly FileStream _file;

    private WindowLock(FileStream file) => _file = file;

    public static WindowLock Take()
    {
        var display = (Environment.GetEnvironmentVariable("DISPLAY") ?? "none").Replace(':', '_').Replace('/', '_');
        var path = Path.Combine(Path.GetTempPath(), $"marlin-window-tests{display}.lock");
        var deadline = DateTime.UtcNow.AddMinutes(15);
        while (true)
        {
            try
            {
                return new WindowLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
            }
            catch (IOException ex)
            {
                throw new TimeoutException($"display {display} stayed busy for 15 minutes ({path}); another test run shares this display: run the tests through scripts/test, which gives each run its own", ex);
            }
        }
    }

    public void Dispose() => _file.Dispose();
}
