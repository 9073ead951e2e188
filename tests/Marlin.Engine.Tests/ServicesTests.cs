/*
 * Checks stored preferences, folder and path rules, messages sent to objects by name, and log
 * callbacks. The preferences tests imitate a restart by resetting the frame loop and setting the
 * same data path again, so that the next read has to come from the file. Where threads matter, the
 * message and log tests act on a worker, join it and then step a frame, which separates what
 * happens at once on the calling thread from what waits for the main thread.
 */
namespace Marlin.Engine.Tests;

public class PreferencesTests : EngineTestBase
{
    [Fact]
    public void ValuesSurviveARestart()
    {
        Preferences.SetInt("openFPS", 1);
        Preferences.SetFloat("volume", 0.25f);
        // JSON has no number form for NaN, so this checks that the file can still carry it and
        // give it back.
        Preferences.SetFloat("odd", float.NaN);
        Preferences.SetString("LanguageSign_v2", "zh-Hans ✓");
        Preferences.SetString("gone", "x");
        Preferences.DeleteKey("gone");
        FrameLoop.Step(0.016f); // written whole at the end of the frame
        Assert.True(File.Exists(Preferences.FilePath));
        Assert.Equal([Preferences.FilePath], Directory.GetFiles(Folders.DataPath)); // no temporary file left

        // The folder is remembered because it has to be set again after the reset and before the
        // first read, so that the read loads the same file.
        var data = Folders.DataPath;
        FrameLoop.Reset();
        Folders.SetDataPath(data);
        Assert.Equal(1, Preferences.GetInt("openFPS"));
        Assert.Equal(0.25f, Preferences.GetFloat("volume"));
        Assert.True(float.IsNaN(Preferences.GetFloat("odd")));
        Assert.Equal("zh-Hans ✓", Preferences.GetString("LanguageSign_v2"));
        Assert.False(Preferences.HasKey("gone"));
        Assert.Equal("", Preferences.GetString("missing"));
        Assert.Equal(5, Preferences.GetInt("LanguageSign_v2", 5)); // other kind reads as the default
    }

    [Fact]
    public void UnreadableFileStartsEmptyKeepsACopyAndIsReplacedOnSave()
    {
        Directory.CreateDirectory(Folders.DataPath);
        File.WriteAllText(Preferences.FilePath, "{ not json");
        // The file is read on first use, so this call meets the damage. It logs an error, copies
        // the file aside and carries on with no values, which is why the answer is false and not
        // an exception.
        Assert.False(Preferences.HasKey("a"));
        var copies = Directory.GetFiles(Folders.DataPath, Preferences.FileName + ".bad-*");
        Assert.Single(copies);
        Assert.Equal("{ not json", File.ReadAllText(copies[0]));
        Assert.Contains(Errors, e => e.Message.Contains("unreadable", StringComparison.Ordinal));

        Preferences.SetInt("a", 2);
        // Save writes at once, with no frame stepped, and replaces the unreadable file, so the
        // read after the reset finds the key.
        Preferences.Save();
        var data = Folders.DataPath;
        FrameLoop.Reset();
        Folders.SetDataPath(data);
        Assert.Equal(2, Preferences.GetInt("a"));
    }

    [Fact]
    public void ADamagedFileIsCopiedAsideOnceNotAtEveryStart()
    {
        Directory.CreateDirectory(Folders.DataPath);
        // Starts like valid JSON and breaks at the first x. The length makes the exact comparison
        // with the copy cover a large file.
        var damaged = "{ \"a\": " + new string('x', 100_000);
        File.WriteAllText(Preferences.FilePath, damaged);
        var data = Folders.DataPath;
        // Each round is a fresh start on the same damaged file. The first makes the copy; the
        // later ones must find that it is already kept and only log where it is.
        for (var start = 0; start < 5; start++)
        {
            FrameLoop.Reset();
            Folders.SetDataPath(data);
            Assert.False(Preferences.HasKey("a"));
            FrameLoop.Step(0.016f); // nothing changed: the damaged file stays
        }

        var copy = Assert.Single(Directory.GetFiles(data, Preferences.FileName + ".bad-*"));
        Assert.Equal(damaged, File.ReadAllText(copy));
        Assert.Contains(Errors, e => e.Message.Contains("already kept as " + copy, StringComparison.Ordinal));

        // Other damage is other data: it gets its own copy.
        File.WriteAllText(Preferences.FilePath, "[]");
        FrameLoop.Reset();
        Folders.SetDataPath(data);
        // An empty array is valid JSON, but it is not an object with keys, so it counts as damage
        // too and brings the number of copies to two.
        Assert.False(Preferences.HasKey("a"));
        Assert.Equal(2, Directory.GetFiles(data, Preferences.FileName + ".bad-*").Length);
    }

    [Fact]
    public void AFailingSaveIsLoggedOnceUntilTheNextChange()
    {
        // The data folder path is taken by a file, so nothing can be written under it.
        File.WriteAllText(Path.Combine(TempDir, "blocked"), "x");
        Folders.SetDataPath(Path.Combine(TempDir, "blocked"));
        Preferences.SetInt("a", 1);
        // The change stays unsaved through all five frames, yet one error is logged. Only the new
        // value set below leads to a second report, which makes two in all.
        FrameLoop.StepFrames(5, 0.016f);
        Assert.Single(Errors, e => e.Message.Contains("Preferences not saved", StringComparison.Ordinal));
        Preferences.SetInt("a", 2);
        FrameLoop.Step(0.016f);
        Assert.Equal(2, Errors.Count(e => e.Message.Contains("Preferences not saved", StringComparison.Ordinal)));
        Assert.Equal(2, Preferences.GetInt("a")); // still readable in memory
    }

    [Fact]
    public void SavesFromManyThreadsLeaveTheLatestValuesOnDisk()
    {
        const int threads = 4;
        for (var round = 1; round <= 15; round++)
        {
            // Every thread changes its key and saves at the same moment; the file must end with all of them.
            using var start = new Barrier(threads);
            // A copy for each round, because the variable of a for loop is shared by all lambdas
            // that capture it.
            var value = round;
            var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
            {
                // Releases the four threads together so that their saves overlap. If an older
                // state were written last, another thread's key would be missing or stale in the
                // file and the check below would fail.
                start.SignalAndWait();
                Preferences.SetInt("t" + t, value);
                // The list fixes the set of threads, so the ones joined are the ones that were
                // started.
                Preferences.Save();
            })).ToList();
            workers.ForEach(w => w.Start());
            // After the joins every Save has returned, so all four values must already be on disk
            // when the file is parsed.
            workers.ForEach(w => w.Join());

            using var file = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Preferences.FilePath));
            for (var t = 0; t < threads; t++)
            {
                // The value sits under the name of its kind: in round 3, key t0 is read as t0,
                // then int, and gives 3.
                Assert.Equal(round, file.RootElement.GetProperty("t" + t).GetProperty("int").GetInt32());
            }
        }
    }

    [Fact]
    public void ReadsAndWritesFromManyThreads()
    {
        Preferences.SetString("ZQ_PLAYER_UID", "42");
        var failures = 0;
        // The 200 writes share ten keys, so threads meet on the same key while each also reads one
        // that nobody changes. That read must hold even as the store is being written.
        Parallel.For(0, 200, i =>
        {
            Preferences.SetInt("k" + (i % 10), i);
            if (Preferences.GetString("ZQ_PLAYER_UID") != "42")
            {
                // Several threads may get here at once, and a plain increment could lose counts.
                Interlocked.Increment(ref failures);
            }
        });
        Assert.Equal(0, failures);
        for (var k = 0; k < 10; k++)
        {
            Assert.True(Preferences.HasKey("k" + k));
        }
    }
}

public class FoldersTests : EngineTestBase
{
    [Fact]
    public void PathAndAddressForms()
    {
        Folders.SetDataPath(Path.Combine(TempDir, "my data") + "/");
        Assert.Equal(Path.Combine(TempDir, "my data"), Folders.DataPath);
        // The space stays a space in the address, with no percent encoding, and the trailing slash
        // given above is gone.
        Assert.Equal("file://" + Path.Combine(TempDir, "my data"), Folders.DataUrl);
        Assert.Equal(Folders.DataPath, Folders.FromFileUrl(Folders.DataUrl));
        // The package path may be given as a file address and is then held as a plain path.
        Folders.SetPackagePath(Folders.ToFileUrl(Path.Combine(TempDir, "pkg")));
        Assert.Equal(Path.Combine(TempDir, "pkg"), Folders.PackagePath);
    }

    /// <summary>
    /// The accepted cases mark where the rule stops: dots within a name, as in a..b, or in front of
    /// one, as in .hidden, are allowed. Refused are a segment of two dots, also when
    /// percent-encoded or set between backslashes, and a drive prefix, a null character, a rooted
    /// path and the empty string.
    /// </summary>
    [Theory]
    [InlineData("assets/a.asset", true)]
    [InlineData("a..b/.hidden/v1.2.txt", true)]
    [InlineData("assets/../b.txt", false)] // one rule for every entry path: no ".." segment at all
    [InlineData("assets/%2e%2e/%2e%2e/escape.txt", false)]
    [InlineData("assets\\..\\..\\escape.txt", false)]
    [InlineData("c:/escape.txt", false)]
    [InlineData("a\0b", false)]
    [InlineData("../escape.txt", false)]
    [InlineData("assets/../../escape.txt", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("", false)]
    public void OutsidePathsStayInsideTheirFolder(string relative, bool inside)
    {
        Assert.Equal(inside, Folders.TryResolveInside(Folders.DataPath, relative, out var full));
        if (inside)
        {
            // The separator belongs to the prefix: without it, a neighbouring folder whose name
            // merely begins with the data folder's name would pass too.
            Assert.StartsWith(Folders.DataPath + Path.DirectorySeparatorChar, full, StringComparison.Ordinal);
        }
    }
}

public class MessagesAndLogTests : EngineTestBase
{
    [Fact]
    public void MessagesFromAnotherThreadArriveAtTheNextFrameOnTheMainThread()
    {
        var listener = new SceneObject("NativeCallbackManager").AddComponent<Listener>();
        var mainThread = Environment.CurrentManagedThreadId;
        var worker = new Thread(() =>
        {
            // Away from the main thread Send queues the message just as Post does, so both are
            // still pending after the join and arrive in the order they were sent.
            Messages.Send("NativeCallbackManager", "OnCallBack", "first");
            Messages.Post("NativeCallbackManager", "OnCallBack", "second");
        });
        worker.Start();
        worker.Join();
        Assert.Empty(listener.Received);
        Assert.Equal(2, Messages.PendingCount);

        FrameLoop.Step(0.016f);
        Assert.Equal(["first", "second"], listener.Received);
        Assert.All(listener.Threads, id => Assert.Equal(mainThread, id));

        // On the main thread Send delivers before it returns and tells whether a method took the
        // message. Ping has no parameter, so the text is dropped. An unknown method or object name
        // gives false.
        Assert.True(Messages.Send("NativeCallbackManager", "Ping", "ignored"));
        Assert.Equal(1, listener.Pings);
        Assert.False(Messages.Send("NativeCallbackManager", "Missing", "x"));
        Assert.False(Messages.Send("Nobody", "OnCallBack", "x"));
        Assert.True(Messages.Send("NativeCallbackManager", "Fail", "x")); // received; the exception is logged
        Assert.Contains(Errors, e => e.Message.Contains("Listener.Fail", StringComparison.Ordinal) && e.Message.Contains("bad", StringComparison.Ordinal));
    }

    [Fact]
    public void AReceiverMaySendAnotherMessageWhileItIsDelivered()
    {
        var relay = new SceneObject("Relay");
        relay.AddComponent<Forwarder>();
        var first = relay.AddComponent<Listener>();
        var last = new SceneObject("Sink").AddComponent<Listener>();
        // Forwarder sends to Sink while the message to Relay is still being delivered. If the
        // inner send disturbed the outer one, first would miss its hop.
        Assert.True(Messages.Send("Relay", "OnCallBack", "hop"));
        Assert.Equal(["hop"], first.Received); // the outer delivery goes on to the relay's other component
        Assert.Equal(["hop"], last.Received);
        Assert.Empty(Errors);
    }

    public sealed class Forwarder : Component
    {
        public void OnCallBack(string text) => Messages.Send("Sink", "OnCallBack", text);
    }

    [Fact]
    public void ThreadedLogCallbackRunsOnTheLoggingThreadAndMainThreadCallbackWaitsForTheFrame()
    {
        var threaded = new List<(string Message, int Thread)>();
        var main = new List<(string Message, int Thread)>();
        // The callback runs on whichever thread logs, so the list needs a lock. The other list
        // needs none, because its callback runs on the main thread during a step.
        EngineLog.ThreadedLog += e => { lock (threaded) { threaded.Add((e.Message, Environment.CurrentManagedThreadId)); } };
        EngineLog.MainThreadLog += e => main.Add((e.Message, Environment.CurrentManagedThreadId));
        var workerId = 0;
        var worker = new Thread(() =>
        {
            workerId = Environment.CurrentManagedThreadId;
            EngineLog.Error("from worker");
            lock (threaded)
            {
                Assert.Contains(threaded, t => t.Message == "from worker" && t.Thread == workerId); // synchronous
            }
        });
        worker.Start();
        worker.Join();
        Assert.Contains(threaded, t => t.Message == "from worker" && t.Thread == workerId);
        Assert.DoesNotContain(main, m => m.Message == "from worker");

        FrameLoop.Step(0.016f);
        // Exactly one entry: the message waited for the step and was delivered once.
        var delivered = Assert.Single(main, m => m.Message == "from worker");
        Assert.Equal(Environment.CurrentManagedThreadId, delivered.Thread);
    }

    /// <summary>
    /// The methods here are called by name through Messages, so renaming one breaks the tests at
    /// run time and not when compiling. They cover a method with a text, one without parameters and
    /// one that throws.
    /// </summary>
    public sealed class Listener : Component
    {
        public List<string> Received { get; } = [];

        public List<int> Threads { get; } = [];

        public int Pings { get; private set; }

        public void OnCallBack(string text)
        {
            Received.Add(text);
            // Noted next to the text, so that a delivery on the wrong thread shows even when the
            // text is right.
            Threads.Add(Environment.CurrentManagedThreadId);
        }

        public void Ping() => Pings++;

        public void Fail(string text) => throw new InvalidOperationException("bad " + text);
    }
}
