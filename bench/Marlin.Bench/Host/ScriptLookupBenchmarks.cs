using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using MarlinEngine;

namespace Marlin.Bench.Host;

/// <summary>
/// Finding a module in a script archive of <see cref="Entries"/> files: the file-name index the
/// host builds when it opens the archive, against a scan of the entries per require (what the
/// loader did before). "find" looks the entry up only; "load" also reads its bytes, as
/// <c>LuaHost.CustomLoader</c> does. Each lookup asks for one of 64 names spread over the archive.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ScriptLookupBenchmarks
{
    private ZipArchive _archive = null!;
    private Dictionary<string, ZipArchiveEntry> _index = null!;
    private string[] _names = null!;
    private int _next;

    [Params(200, 3000)]
    public int Entries { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            for (var i = 0; i < Entries; i++)
            {
                using var stream = zip.CreateEntry($"game/part{i % 17}/Module{i}.lua", CompressionLevel.Optimal).Open();
                stream.Write(Encoding.UTF8.GetBytes($"local M = {{ id = {i} }}\nfunction M.get() return M.id end\nreturn M\n"));
            }
        }

        _archive = new ZipArchive(new MemoryStream(memory.ToArray(), writable: false), ZipArchiveMode.Read);
        _index = ScriptArchive.IndexByName(_archive);
        _names = [.. Enumerable.Range(0, 64).Select(i => $"Module{i * (Entries / 64)}.lua")];
    }

    [GlobalCleanup]
    public void Cleanup() => _archive.Dispose();

    private string NextName() => _names[_next++ & 63];

    private ZipArchiveEntry? Scan(string name)
    {
        foreach (var e in _archive.Entries)
        {
            if (string.Equals(e.Name, name, StringComparison.Ordinal))
            {
                return e;
            }
        }

        return null;
    }

    [Benchmark(Baseline = true, Description = "scan the entries")]
    [BenchmarkCategory("find")]
    public ZipArchiveEntry? FindByScan() => Scan(NextName());

    [Benchmark(Description = "file-name index")]
    [BenchmarkCategory("find")]
    public ZipArchiveEntry? FindByIndex() => _index.GetValueOrDefault(NextName());

    [Benchmark(Baseline = true, Description = "scan, then read")]
    [BenchmarkCategory("load")]
    public byte[] LoadByScan() => ScriptArchive.ReadEntry(Scan(NextName())!);

    [Benchmark(Description = "index, then read")]
    [BenchmarkCategory("load")]
    public byte[] LoadByIndex() => ScriptArchive.ReadEntry(_index[NextName()]);
}
