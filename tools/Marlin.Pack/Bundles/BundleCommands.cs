/*
 * Registers a command that builds asset bundles and prints one line per bundle with its hash and
 * dependencies. Add declares the options and an action, which runs only when the parsed command is
 * invoked. The action fills one BundleBuildOptions and passes it to BundleBuilder, either directly
 * or through BuildWithProgress, which wraps the same build in a live display. With a version
 * given, it then has ReleaseBuilder list the finished asset folder. The exit code is 0 on success
 * and 1 on a handled failure.
 */
using System.CommandLine;
using Marlin.Content.Bundles;
using Marlin.Engine.Raylib;
using Marlin.Pack.Release;
using Spectre.Console;

namespace Marlin.Pack.Bundles;

/// <summary>The <c>bundles</c> command: builds the asset bundles of a content folder (docs/formats.md, build description).</summary>
public static class BundleCommands
{
    public static void Add(RootCommand root)
    {
        var content = new Argument<DirectoryInfo>("content") { Description = "content folder holding the build description and the sources" };
        var output = new Option<DirectoryInfo>("--out") { Description = "asset folder the bundles are written to (package/assets)", Required = true };
        var description = new Option<FileInfo?>("--description") { Description = "build description (default: CONTENT/bundles.json)" };
        var version = new Option<string?>("--version") { Description = "also write OUT/versions.csv for every file of the asset folder, with this version (for example 1.0.0)" };
        var quiet = new Option<bool>("--quiet") { Description = "no progress display" };
        var command = new Command("bundles", "build asset bundles, atlases and the manifest game.asset") { content, output, description, version, quiet };
        command.SetAction(r =>
        {
            var options = new BundleBuildOptions
            {
                ContentFolder = r.GetValue(content)!.FullName,
                OutputFolder = r.GetValue(output)!.FullName,
                Description = r.GetValue(description)?.FullName,
                Images = RaylibServices.Headless().Images,
            };
            try
            {
                // Redirected output takes the plain path even without --quiet, so a log or pipe
                // receives the hash lines without progress drawing.
                var result = r.GetValue(quiet) || Console.IsOutputRedirected ? BundleBuilder.Build(options) : BuildWithProgress(options);
                foreach (var (name, hash) in result.Hashes)
                {
                    // A bundle with no entry in Dependencies, or an empty one, prints without the
                    // arrow; one depending on a and b ends in " <- a, b".
                    var deps = result.Dependencies.TryGetValue(name, out var d) && d.Length > 0 ? " <- " + string.Join(", ", d) : string.Empty;
                    Console.WriteLine($"{hash}  {name}{deps}");
                }

                // Must come after the build: the version file hashes what is on disk in the output
                // folder, including files that are not bundles.
                if (r.GetValue(version) is { } v)
                {
                    var file = ReleaseBuilder.WritePackageVersions(options.OutputFolder, v);
                    Console.WriteLine($"versions.csv {file.Version!.ToVersionString()}: {file.GetFileInfoMap().Count} files");
                }

                Console.WriteLine($"built {result.Files.Count} bundles into {options.OutputFolder}");
                return 0;
            }
            catch (BundleBuildException ex)
            {
                Console.Error.WriteLine("Marlin.Pack bundles: " + ex.Message);
                return 1;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
            {
                Console.Error.WriteLine("Marlin.Pack bundles: " + ex.Message);
                return 1;
            }
        });
        root.Add(command);
    }

    /// <summary>
    /// Start runs its callback to the end before returning, and an exception from the build passes
    /// through it, so result is set whenever the return is reached.
    /// </summary>
    private static BundleBuildResult BuildWithProgress(BundleBuildOptions options)
    {
        BundleBuildResult? result = null;
        AnsiConsole.Progress()
            .AutoClear(true)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn())
            .Start(context =>
            {
                var tasks = new Dictionary<string, ProgressTask>(StringComparer.Ordinal);
                result = BundleBuilder.Build(new BundleBuildOptions
                {
                    ContentFolder = options.ContentFolder,
                    OutputFolder = options.OutputFolder,
                    Description = options.Description,
                    Images = options.Images,
                    Progress = p =>
                    {
                        // Each distinct stage name gets one bar, created on its first report and
                        // reused afterwards.
                        if (!tasks.TryGetValue(p.Stage, out var task))
                        {
                            task = tasks[p.Stage] = context.AddTask(p.Stage, maxValue: Math.Max(1, p.Total));
                        }

                        // Spectre reads square brackets as markup, so an item named a[1].png has
                        // to be escaped to show literally.
                        task.Description = $"{p.Stage} {Markup.Escape(p.Item)}";
                        // The total is taken again on each report because it may change; a total
                        // of 0 becomes 1, which keeps the bar's range above zero.
                        task.MaxValue = Math.Max(1, p.Total);
                        task.Value = p.Done;
                    },
                });
            });
        return result!;
    }
}
