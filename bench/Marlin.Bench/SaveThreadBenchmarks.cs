using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Marlin.Engine;
using MarlinEngine;

namespace Marlin.Bench;

/// <summary>
/// The patch download's save thread writing 2,000 changed files of 32 kB (64 MB) into a data
/// folder whose version file lists 50,000 entries: one file at a time with the version file
/// rewritten after each (baseline), and the shell's batched save thread.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class SaveThreadBenchmarks
{
    private const int Entries = 50_000;
    private const int Changed = 2_000;
    private const int FileBytes = 32 * 1024;

    private readonly byte[] _payload = new byte[FileBytes];
    private string _folder = string.Empty;
    private VersionFile _version = null!;
    private List<VersionFile.FileInfo> _changed = [];

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        new Random(5).NextBytes(_payload);
        _folder = Path.Combine(Path.GetTempPath(), "marlin-savebench-" + Environment.ProcessId);
        Directory.CreateDirectory(_folder);
        FrameLoop.Start(null, new EngineOptions { VirtualClock = true });
        Folders.SetDataPath(_folder);
        FileUtils.ResetPath();
        var entries = new List<VersionFile.FileInfo>(Entries);
        for (var i = 0; i < Entries; i++)
        {
            var path = string.Create(CultureInfo.InvariantCulture, $"ui/module{i % 97}/bundle_{i}.asset");
            entries.Add(new VersionFile.FileInfo(path, EncryptUtils.Md5String(path), FileBytes, 1, 1, "1_0_1"));
        }

        _version = VersionFile.Create(Versions.FromString("1.0.5 build1"), entries);
        _changed = entries.Where((_, i) => i % (Entries / Changed) == 0).Take(Changed).ToList();
    }

    [IterationSetup]
    public void MarkAbsent()
    {
        foreach (var entry in _changed)
        {
            entry.isload = 0;
            entry.isInPersistentPath = 0;
        }
    }

    /// <summary>One file at a time, the version file rewritten after each.</summary>
    [Benchmark(Baseline = true)]
    public void OneFileOneRecord() => Save(1, 1);

    /// <summary>The shell's save thread: batches written side by side, one record per batch of queued files.</summary>
    [Benchmark]
    public void Batched() => Save(FirstDownLoadManager.SaveBatch, FirstDownLoadManager.MaxFilesPerRecord);

    private void Save(int batch, int filesPerRecord)
    {
        var owner = new SceneObject("bench");
        var fdm = owner.AddComponent<FirstDownLoadManager>();
        fdm.persistentVersion = _version;
        fdm.filesPerRecord = filesPerRecord;
        fdm.saveBatch = batch;
        fdm.BeginSaving();
        foreach (var entry in _changed)
        {
            fdm.QueueSave(new FirstDownLoadManager.SaveItem { FileInfo = entry, Bytes = _payload });
        }

        fdm.EndSaving();
        while (!fdm.isSaveComplete)
        {
            Thread.Sleep(1);
        }

        EngineObject.DestroyNow(owner);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, true);
}
