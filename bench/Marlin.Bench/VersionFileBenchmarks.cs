/*
 * Measures VersionFile on a generated list of 50,000 entries: parsing, comparing, and writing to
 * memory and to disk. Setup builds two lists that differ in one entry out of ten and parses both
 * before timing starts, so the benchmarks share ready inputs. The split-based parse is the
 * baseline the other results are compared with.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using MarlinEngine;

namespace Marlin.Bench;

/// <summary>The version file with 50,000 entries: parse, compare and write, beside a split-based parse.</summary>
[MemoryDiagnoser]
public class VersionFileBenchmarks
{
    private const int Entries = 50_000;

    private string _text = string.Empty;
    private VersionFile _older = null!;
    private VersionFile _newer = null!;
    private string _folder = string.Empty;
    private readonly MemoryStream _buffer = new();

    [GlobalSetup]
    public void Setup()
    {
        var builder = new StringBuilder("\uFEFF1.0.5 build20190322170512\n");
        var changed = new StringBuilder("\uFEFF1.0.6 build20190401120000\n");
        for (var i = 0; i < Entries; i++)
        {
            var path = string.Create(CultureInfo.InvariantCulture, $"ui/module{i % 97}/bundle_{i}.asset");
            var md5 = EncryptUtils.Md5String(path);
            // Sizes run from 1,000 to 500,999; for i = 100, 791,900 % 500,000 gives 291,900, so
            // 292,900. The largest product, about 396 million, still fits an int.
            var size = 1000 + (i * 7919 % 500_000);
            builder.Append(CultureInfo.InvariantCulture, $"{path},{md5},{size},1,{i % 2},cdn{i % 4}\n");
            // Entries 0, 10, 20 and so on get a different hash, 5,000 in all; path and size stay
            // equal, so the hash alone marks the change.
            var version = i % 10 == 0 ? EncryptUtils.Md5String(md5) : md5;
            changed.Append(CultureInfo.InvariantCulture, $"{path},{version},{size},1,{i % 2},cdn{i % 4}\n");
        }

        _text = builder.ToString();
        _older = VersionFile.FromString(_text);
        _newer = VersionFile.FromString(changed.ToString());
        _folder = Path.Combine(Path.GetTempPath(), "marlin-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(_folder);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Description = "FromString 50k")]
    public int Parse() => VersionFile.FromString(_text).GetFileInfoMap().Count;

    [Benchmark(Baseline = true, Description = "split parse 50k (no quoting)")]
    public int SplitParse()
    {
        var map = new Dictionary<string, VersionFile.FileInfo>(StringComparer.Ordinal);
        var lines = _text.Split('\n');
        // Starts at 1 to skip the version header and stops at the empty string that Split leaves
        // after the final newline.
        for (var i = 1; i < lines.Length && lines[i].Length > 0; i++)
        {
            var f = lines[i].Split(',');
            map.TryAdd(f[0], new VersionFile.FileInfo(f[0], f[1], uint.Parse(f[2], CultureInfo.InvariantCulture), int.Parse(f[3], CultureInfo.InvariantCulture), int.Parse(f[4], CultureInfo.InvariantCulture), f[5]));
        }

        return map.Count;
    }

    [Benchmark(Description = "MakeUpdateInfo 50k (10% changed)")]
    public int MakeUpdateInfo() => _older.MakeUpdateInfo(_newer).UpdateList.Count;

    [Benchmark(Description = "Write to stream 50k")]
    public long WriteStream()
    {
        // Emptying the stream also moves its position back to 0 but keeps its capacity, so later
        // runs don't pay for growing the buffer.
        _buffer.SetLength(0);
        _older.Write(_buffer);
        return _buffer.Length;
    }

    [Benchmark(Description = "Write to file 50k (temp, flush, rename)")]
    public bool WriteFile() => _older.Write(Path.Combine(_folder, "versions.csv"));
}
