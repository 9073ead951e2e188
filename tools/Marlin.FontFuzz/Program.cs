/*
 * Main turns the arguments into seed fonts held in memory and passes them to one Fuzzer, whose Run
 * repeats three steps until the time budget is spent: pick a seed, Mutate a copy, Try it. Try
 * returns true for a refused font as well as for a drawn one, and false after it has saved a
 * finding, which ends the run. A background thread watches the stopwatch that Run restarts before
 * each Try and ends the process when one input takes too long. Fonts the reader accepts are
 * written to current.bin before drawing, so that a native crash leaves its input behind.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using Marlin.Engine.Raylib.Text;

namespace Marlin.FontFuzz;

/// <summary>
/// Mutation fuzzer for the font reader: damages real font files at random (bytes, table
/// headers, glyph locations, offsets) and hands each result to the reader and, where it is
/// accepted, to the native rasteriser through the distance-field font. A reader exception other
/// than "unreadable", a native crash or a glyph taking longer than the watchdog allows is a
/// finding: the input is kept in the output folder and the run exits 1.
/// </summary>
internal static class Program
{
    private const string Usage = "usage: Marlin.FontFuzz [--seconds N] [--seed N] [--out DIR] [font[#face] ...]";

    private static int Main(string[] args)
    {
        var seconds = 30.0;
        // Printed at the start and used in the names of kept findings, so a run can be repeated
        // with --seed.
        var seed = Environment.TickCount;
        var output = Path.Combine(Path.GetTempPath(), "marlin-fontfuzz");
        var fonts = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A bad value fails the guard and falls to the default case: "--seconds 0" prints
                // the usage and exits 2.
                case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var s) && s > 0:
                    seconds = s;
                    i++;
                    break;
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n):
                    seed = n;
                    i++;
                    break;
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                case "-h" or "--help":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    if (args[i].StartsWith('-'))
                    {
                        Console.Error.WriteLine(Usage);
                        return 2;
                    }

                    fonts.Add(args[i]);
                    break;
            }
        }

        if (fonts.Count == 0)
        {
            fonts.AddRange([FontOptions.DefaultLatin, "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf", FontOptions.DefaultCjk]);
        }

        var seeds = new List<(string Name, byte[] Bytes, int Face)>();
        foreach (var spec in fonts)
        {
            var (file, face) = SdfFontLoader.SplitSpec(spec);
            if (File.Exists(file))
            {
                seeds.Add((spec, File.ReadAllBytes(file), face));
            }
            else
            {
                // A missing font is only reported; the run fails below if none is left.
                Console.Error.WriteLine($"font fuzz: {file} not found, skipped");
            }
        }

        if (seeds.Count == 0)
        {
            Console.Error.WriteLine("font fuzz: no seed font found");
            return 2;
        }

        Directory.CreateDirectory(output);
        Marlin.Engine.EngineLog.ConsoleEnabled = false;
        // The first font sets the native log level; silence it after that (damaged fonts warn a lot).
        _ = new SdfFont(OpenTypeFace.Parse(seeds[0].Bytes, seeds[0].Face), new SdfAtlas(256));
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.None);
        Console.WriteLine($"font fuzz: {seconds:F0} s, seed {seed}, {seeds.Count} seed fonts, findings in {output}");
        return new Fuzzer(seeds, seed, output).Run(TimeSpan.FromSeconds(seconds));
    }
}

/// <summary>
/// Needs at least one seed, which Main checks. The seed arrays serve all iterations, so they must
/// stay unchanged.
/// </summary>
internal sealed class Fuzzer(List<(string Name, byte[] Bytes, int Face)> seeds, int seed, string output)
{
    /// <summary>
    /// Checked every 500 ms, so a stuck input ends the process after about 20 to 20.5 s.
    /// </summary>
    private static readonly TimeSpan Watchdog = TimeSpan.FromSeconds(20);
    /// <summary>
    /// Taken char by char, so each character here must fit in one UTF-16 unit; one beyond 0xFFFF
    /// would turn into two surrogates.
    /// </summary>
    private static readonly int[] Sample = [.. "AMgé€Ω中国字あア한".Select(c => (int)c)];

    private readonly Random _random = new(seed);
    /// <summary>
    /// Runs only while an input is being tried; the watchdog thread reads it.
    /// </summary>
    private readonly Stopwatch _case = new();
    private long _iterations;
    private long _accepted;
    private long _drawn;
    /// <summary>
    /// Volatile because the watchdog thread reads it to report where the input got stuck.
    /// </summary>
    private volatile string _stage = "start";

    /// <summary>
    /// Returns the process exit code. The budget is checked between inputs, so the last one may
    /// overrun it.
    /// </summary>
    public int Run(TimeSpan budget)
    {
        var current = Path.Combine(output, "current.bin");
        using var stop = new CancellationTokenSource();
        var watchdog = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                Thread.Sleep(500);
                if (_case.IsRunning && _case.Elapsed > Watchdog)
                {
                    Console.Error.WriteLine($"font fuzz: FINDING: one input took over {Watchdog.TotalSeconds:F0} s ({_stage}); kept as {current}");
                    // The main thread may be stuck inside a native call that cannot be cancelled,
                    // so the whole process is ended from here.
                    Environment.Exit(1);
                }
            }
        })
        { IsBackground = true };
        watchdog.Start();

        var clock = Stopwatch.StartNew();
        var report = TimeSpan.FromSeconds(5);
        try
        {
            while (clock.Elapsed < budget)
            {
                var (name, original, face) = seeds[_random.Next(seeds.Count)];
                var bytes = Mutate(original);
                _case.Restart();
                if (!Try(name, bytes, face, current))
                {
                    return 1;
                }

                // Reset also stops the stopwatch, so the watchdog ignores the time between inputs.
                _case.Reset();
                _iterations++;
                if (clock.Elapsed > report)
                {
                    // Moves on by a fixed step, not from the present time: after a 12 s input the
                    // mark goes from 5 to 10, and the next input reports again.
                    report += TimeSpan.FromSeconds(5);
                    Console.WriteLine($"font fuzz: {clock.Elapsed.TotalSeconds:F0} s, {_iterations} inputs, {_accepted} accepted, {_drawn} glyphs drawn");
                }
            }
        }
        finally
        {
            stop.Cancel();
        }

        Console.WriteLine($"font fuzz: done, {_iterations} inputs, {_accepted} accepted, {_drawn} glyphs drawn, no finding");
        return 0;
    }

    /// <summary>
    /// True lets the run go on, false means a finding was kept.
    /// </summary>
    private bool Try(string name, byte[] bytes, int face, string current)
    {
        _stage = "read " + name;
        OpenTypeFace parsed;
        try
        {
            parsed = OpenTypeFace.Parse(bytes, face);
        }
        catch (InvalidDataException)
        {
            return true; // refused: what a damaged file should get
        }
        catch (Exception ex)
        {
            var kept = Keep(bytes);
            Console.Error.WriteLine($"font fuzz: FINDING: reading a damaged {name} threw {ex.GetType().Name}: {ex.Message}; kept as {kept}");
            return false;
        }

        _accepted++;
        // The rasteriser may take the process down: keep the input first.
        File.WriteAllBytes(current, bytes);
        try
        {
            _stage = "draw " + name;
            var font = new SdfFont(parsed, new SdfAtlas(256), 40, "fuzz");
            // The six extra code points, 32 to 0xFFFF, come from the same generator as the
            // mutations. An accepted font thus uses up more random values than a refused one, and
            // repeating a run depends on the same fonts being accepted.
            foreach (var cp in Sample.Concat(Enumerable.Range(0, 6).Select(_ => _random.Next(32, 0x10000))))
            {
                // Called only for what it may throw; the result is dropped.
                parsed.GlyphIndex(cp);
                if (font.TryGetGlyph(cp, out _))
                {
                    _drawn++;
                }
            }
        }
        catch (Exception ex)
        {
            var kept = Keep(bytes);
            Console.Error.WriteLine($"font fuzz: FINDING: drawing a damaged {name} threw {ex.GetType().Name}: {ex.Message}; kept as {kept}");
            return false;
        }

        return true;
    }

    /// <summary>
    /// The count rises after a successful Try, so numbering starts at 0: a failing first input with
    /// seed 7 gives finding-7-0.bin.
    /// </summary>
    private string Keep(byte[] bytes)
    {
        var path = Path.Combine(output, $"finding-{seed}-{_iterations}.bin");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A copy with one to eight damages, most of them aimed at the structures the reader follows.</summary>
    private byte[] Mutate(byte[] original)
    {
        var bytes = (byte[])original.Clone();
        // Read once before any damage, so a broken directory does not change where later damages
        // aim.
        var tables = Tables(bytes);
        var count = 1 + _random.Next(8);
        for (var i = 0; i < count; i++)
        {
            // Aim: a table's first bytes (headers, counts, offsets), anywhere in a table, or anywhere.
            int at;
            // Rolls 0 to 2 hit the first 64 bytes of a table, 3 to 5 anywhere in one, 6 and 7 the
            // file's start, 8 and 9 anywhere. Without tables, 0 to 5 join the file's start.
            var roll = _random.Next(10);
            if (tables.Count > 0 && roll < 6)
            {
                var (start, length) = tables[_random.Next(tables.Count)];
                at = start + _random.Next(Math.Max(1, roll < 3 ? Math.Min(length, 64) : length));
            }
            else if (roll < 8)
            {
                // 12 + 16 * 40 = 652 bytes: the header and 40 records in the layout that Tables
                // walks.
                at = _random.Next(Math.Min(bytes.Length, 12 + (16 * 40)));
            }
            else
            {
                at = _random.Next(bytes.Length);
            }

            // Reached for an empty file, where Next(0) gives 0 and there is no byte to change.
            if (at < 0 || at >= bytes.Length)
            {
                continue;
            }

            // A write that does not fit falls to the default case: at offset 98 of 100 bytes, two
            // bytes fit but four do not.
            switch (_random.Next(6))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << _random.Next(8));
                    break;
                case 1:
                    bytes[at] = (byte)_random.Next(256);
                    break;
                case 2 when at + 2 <= bytes.Length:
                    BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(at), (ushort)Interesting());
                    break;
                case 3 when at + 4 <= bytes.Length:
                    BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(at), (uint)Interesting());
                    break;
                case 4 when at + 2 <= bytes.Length:
                    // Copy a nearby value here: glyph numbers and offsets that point at other parts.
                    var from = Math.Clamp(at + _random.Next(-64, 64), 0, bytes.Length - 2);
                    // The guard ensures at least two bytes, so the clamp's limits are in order.
                    // Span copying handles overlap between source and target.
                    bytes.AsSpan(from, 2).CopyTo(bytes.AsSpan(at));
                    break;
                default:
                    bytes[at] = _random.Next(2) == 0 ? (byte)0 : (byte)0xFF;
                    break;
            }
        }

        return bytes;
    }

    /// <summary>
    /// The callers cut the value to their width: -1 becomes 0xFFFF or 0xFFFFFFFF.
    /// </summary>
    private int Interesting() => _random.Next(9) switch
    {
        0 => 0,
        1 => 1,
        2 => -1,
        3 => 0x7FFF,
        4 => 0x8000,
        5 => 0xFFFF,
        6 => int.MaxValue,
        7 => _random.Next(16),
        _ => _random.Next(),
    };

    /// <summary>
    /// Lists the table ranges that Mutate aims at, cut to the file; empty when the data is too
    /// short for a directory.
    /// </summary>
    private static List<(int Start, int Length)> Tables(byte[] d)
    {
        var list = new List<(int, int)>();
        if (d.Length < 12)
        {
            return list;
        }

        var directory = BinaryPrimitives.ReadUInt32BigEndian(d) == 0x74746366 && d.Length >= 16
            ? (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(12)), int.MaxValue)
            : 0;
        if (directory + 6 > d.Length)
        {
            return list;
        }

        var count = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(directory + 4));
        // Record i takes the 16 bytes from directory + 12 + 16 * i; the walk stops at the stated
        // count or at the last record that fits whole.
        for (var i = 0; i < count && directory + 12 + (16 * i) + 16 <= d.Length; i++)
        {
            var rec = directory + 12 + (16 * i);
            var start = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 8));
            var length = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(rec + 12));
            if (start < d.Length && length > 0)
            {
                // Cut to the file's end: start 900 and length 500 in a file of 1000 bytes give
                // 100.
                list.Add(((int)start, (int)Math.Min(length, d.Length - start)));
            }
        }

        return list;
    }
}
