using System.Diagnostics;
using Marlin.Engine;
using MarlinEngine;

namespace Marlin.Bench;

/// <summary>
/// <c>Marlin.Bench effects [--width W] [--blocks N] [--frames F]</c>: the scene of
/// <see cref="EffectPassBenchmarks"/> in one window, its three ways of drawing interleaved in blocks
/// of F frames (plain copy, heat distortion, straight to the screen; the first 5 frames after each
/// switch are not timed), so a busy machine slows every case alike. Prints the median frame time of
/// each case with a 95% interval over the block medians, the heat pass over the plain copy, and the
/// bytes allocated per timed frame. Run under a display (xvfb-run).
/// </summary>
public static class EffectPassCommand
{
    private const int Settle = 5;

    public static int Run(string[] args)
    {
        var width = 1280;
        var blocks = 30;
        var frames = 40;
        for (var i = 1; i + 1 < args.Length; i += 2)
        {
            var value = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--width": width = value; break;
                case "--blocks": blocks = value; break;
                case "--frames": frames = value; break;
                default:
                    Console.Error.WriteLine("usage: Marlin.Bench effects [--width W] [--blocks N] [--frames F]");
                    return 2;
            }
        }

        var camera = EffectPassBenchmarks.BuildScene(width);
        var plain = camera.SceneObject.AddComponent<EffectPassBenchmarks.PlainCopy>();
        var heat = camera.SceneObject.AddComponent<EffectHeatwave>(h =>
        {
            h.mcamera = camera;
            h.normalMask = 1 << 9;
        });
        string[] names = ["plain copy", "heat distortion", "no effect"];
        var medians = names.Select(_ => new List<double>()).ToArray();
        var allocated = new long[names.Length];
        var timed = new long[names.Length];
        var times = new double[frames];
        var watch = new Stopwatch();
        for (var b = 0; b < blocks * names.Length; b++)
        {
            var mode = b % names.Length;
            plain.Enabled = mode == 0;
            heat.Enabled = mode == 1;
            FrameLoop.StepFrames(Settle);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var f = 0; f < frames; f++)
            {
                watch.Restart();
                FrameLoop.Step(1f / 60f);
                times[f] = watch.Elapsed.TotalMilliseconds;
            }

            allocated[mode] += GC.GetAllocatedBytesForCurrentThread() - before;
            timed[mode] += frames;
            Array.Sort(times);
            medians[mode].Add(times[frames / 2]);
        }

        FrameLoop.Shutdown();
        Console.WriteLine($"window {width}x{width * 9 / 16}, {blocks} blocks of {frames} frames per case, interleaved");
        var centre = new double[names.Length];
        for (var m = 0; m < names.Length; m++)
        {
            var list = medians[m].Order().ToList();
            centre[m] = list[list.Count / 2];
            var mean = list.Average();
            var sd = Math.Sqrt(list.Sum(x => (x - mean) * (x - mean)) / Math.Max(1, list.Count - 1));
            var half = 1.96 * sd / Math.Sqrt(list.Count);
            Console.WriteLine($"{names[m],-16} median {centre[m]:0.000} ms, block medians {mean:0.000} ± {half:0.000} ms, {allocated[m] / (double)timed[m]:0.0} B/frame");
        }

        Console.WriteLine($"heat distortion / plain copy: {centre[1] / centre[0]:0.00}x; plain copy / no effect: {centre[0] / centre[2]:0.00}x");
        return 0;
    }
}
