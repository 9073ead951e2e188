/*
 * Main picks a target by name, fills a corpus from its Seeds and then loops: Mutator changes a
 * corpus entry and the target runs it. Accepted inputs join the corpus, so later mutations build
 * on input that already got past the reader's checks. One seeded Random drives the corpus choice
 * and the mutations. The exit code is 0 when the time is up, 1 on a failure and 2 for bad
 * arguments.
 */
using System.Diagnostics;

namespace Marlin.Fuzz;

/// <summary>
/// Fuzzers for the readers of outside input: <c>Marlin.Fuzz TARGET [--seconds N] [--seed S] [--out DIR]</c>.
/// Each target mutates a seed corpus for the given time; an input that makes the reader fail in a
/// way other than its documented refusal is written to DIR and the run exits 1.
/// </summary>
public static class Program
{
    /// <summary>
    /// Holds factories, so only the chosen target is constructed. The key is also the command-line
    /// name and the start of the crash file's name.
    /// </summary>
    private static readonly Dictionary<string, Func<IFuzzTarget>> Targets = new(StringComparer.Ordinal)
    {
        ["bundle"] = () => new BundleTarget(),
        ["script"] = () => new ScriptArchiveTarget(),
        ["chunk"] = () => new ChunkTarget(),
        ["frames"] = () => new FrameSplitterTarget(),
        ["pb"] = () => new PbDecodeTarget(),
        ["template"] = () => new TemplateTarget(),
        ["versions"] = () => new VersionFileTarget(),
        ["versionreply"] = () => new VersionReplyTarget(),
        ["sdk-callback"] = () => new SdkCallbackTarget(),
        ["sdk-scenario"] = () => new SdkScenarioTarget(),
        ["skeleton"] = () => new SkeletonTarget(),
        ["download-record"] = () => new DownloadRecordTarget(),
        ["soundbank"] = () => new SoundBankTarget(),
        ["shader"] = () => new ShaderTarget(),
        ["image-header"] = () => new ImageHeaderTarget(),
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Targets.TryGetValue(args[0], out var make))
        {
            Console.Error.WriteLine("usage: Marlin.Fuzz TARGET [--seconds N] [--seed S] [--out DIR]; targets: " + string.Join(", ", Targets.Keys));
            return 2;
        }

        double seconds = 10;
        var seed = Environment.TickCount;
        var output = Path.Combine(Path.GetTempPath(), "marlin-fuzz");
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                // Both options share one body, as the guards have already stored the value. A
                // failed parse sets the variable to 0, but then the default case ends the run, so
                // that 0 is not used.
                case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out seconds):
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out seed):
                    i++;
                    break;
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                default:
                    Console.Error.WriteLine("Marlin.Fuzz: unknown or incomplete option " + args[i]);
                    return 2;
            }
        }

        Marlin.Engine.EngineLog.ConsoleEnabled = false;
        var target = make();
        var random = new Random(seed);
        // Must hold at least one input, since the loop indexes into it at once.
        var corpus = target.Seeds().ToList();
        var watch = Stopwatch.StartNew();
        long runs = 0;
        long refused = 0;
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            // The chosen array stays in the corpus, so a mutation must return a new array and
            // leave this one unchanged.
            var input = Mutator.Mutate(corpus[random.Next(corpus.Count)], random, target);
            runs++;
            try
            {
                if (!target.Run(input))
                {
                    refused++;
                }
                else if (corpus.Count < 256)
                {
                    // Capped at 256 entries; after that, accepted inputs are dropped and the
                    // corpus stays as it is.
                    corpus.Add(input);
                }
            }
            catch (Exception ex)
            {
                Directory.CreateDirectory(output);
                // The run number counts from 1 and, with the seed, keeps the file names of
                // different failures apart.
                var file = Path.Combine(output, $"{args[0]}-crash-{seed}-{runs}.bin");
                File.WriteAllBytes(file, input);
                Console.Error.WriteLine($"Marlin.Fuzz {args[0]}: {ex.GetType().Name}: {ex.Message}");
                Console.Error.WriteLine(ex.StackTrace);
                Console.Error.WriteLine($"input written to {file} (seed {seed}, run {runs})");
                return 1;
            }
        }

        Console.WriteLine($"Marlin.Fuzz {args[0]}: {runs} inputs in {watch.Elapsed.TotalSeconds:0.0} s, {refused} refused, seed {seed}, no failure");
        return 0;
    }
}

/// <summary>A reader under test.</summary>
public interface IFuzzTarget
{
    /// <summary>
    /// Starting inputs, read once by Main before the loop; at least one is needed.
    /// </summary>
    IEnumerable<byte[]> Seeds();

    /// <summary>Runs the reader: true when it accepted the input, false when it refused it as documented; anything thrown is a failure.</summary>
    bool Run(byte[] input);

    /// <summary>A structure-aware mutation (or null to use plain byte mutations).</summary>
    byte[]? MutateStructured(byte[] input, Random random);
}

/// <summary>Byte-level mutations: flips, overwrites with boundary values, inserts, deletes, truncation, splices.</summary>
public static class Mutator
{
    /// <summary>
    /// Edge values of signed and unsigned bytes, and characters that open or change JSON values.
    /// </summary>
    private static readonly byte[] Interesting = [0, 1, 0x7F, 0x80, 0xFF, (byte)'"', (byte)'{', (byte)'[', (byte)'-', (byte)'9'];

    public static byte[] Mutate(byte[] input, Random random, IFuzzTarget target)
    {
        // One time in three the target's own mutation is tried; if it returns null, the byte steps
        // below are used.
        if (random.Next(3) == 0 && target.MutateStructured(input, random) is { } structured)
        {
            return structured;
        }

        var data = new List<byte>(input);
        var steps = 1 + random.Next(4);
        for (var s = 0; s < steps; s++)
        {
            if (data.Count == 0)
            {
                // An earlier step may have removed everything. The new byte uses up this step and
                // gives the next one something to change.
                data.Add((byte)random.Next(256));
                continue;
            }

            var at = random.Next(data.Count);
            switch (random.Next(6))
            {
                case 0:
                    data[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    data[at] = Interesting[random.Next(Interesting.Length)];
                    break;
                case 2:
                    data.Insert(at, (byte)random.Next(256));
                    break;
                case 3:
                    // Removes 1 to 16 bytes, cut at the end: at offset 8 of 10, at most 2 go.
                    data.RemoveRange(at, Math.Min(data.Count - at, 1 + random.Next(16)));
                    break;
                case 4:
                    // Cuts off everything from here on; offset 0 leaves an empty input.
                    data.RemoveRange(at, data.Count - at);
                    break;
                default:
                    var len = Math.Min(data.Count - at, 1 + random.Next(32));
                    var chunk = data.GetRange(at, len);
                    // GetRange made a copy, so inserting inside the source range does no harm. The
                    // position is below Count, so the chunk lands before an existing byte and not
                    // at the very end.
                    data.InsertRange(random.Next(data.Count), chunk);
                    break;
            }
        }

        return [.. data];
    }
}
