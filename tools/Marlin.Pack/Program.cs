/*
 * Entry point of the packer: it builds the command tree, parses the arguments and returns the
 * invoked command's exit code. The scripts command is defined here; the release and bundle
 * commands add themselves to the same root. Packing finds a key, collects embedded files, merges
 * overlays into a temporary folder if there are any, and writes the archive last, so a failure
 * before that leaves the target as it was.
 */
using System.CommandLine;
using Marlin.Engine;
using MarlinEngine;

namespace Marlin.Pack;

/// <summary>Content packer: <c>scripts &lt;folder&gt; --out &lt;file&gt;</c> builds the script archive.</summary>
public static class Program
{
    public static int Main(string[] args) => Build().Parse(args).Invoke();

    /// <summary>
    /// Only assembles the tree; no action runs until Main parses and invokes it.
    /// </summary>
    public static RootCommand Build()
    {
        var folder = new Argument<DirectoryInfo>("folder") { Description = "folder whose .lua files are packed" };
        var output = new Option<FileInfo>("--out") { Description = "archive to write", Required = true };
        var settings = new Option<FileInfo>("--settings")
        {
            Description = "settings file holding \"secretKey\" (default: content/settings.json)",
            DefaultValueFactory = _ => new FileInfo(Path.Combine("content", "settings.json")),
        };
        var embed = new Option<string[]>("--embed")
        {
            Description = "NAME=FILE: add FILE's bytes as the module NAME (a chunk returning them as a string); repeatable",
            AllowMultipleArgumentsPerToken = false,
        };
        var overlay = new Option<DirectoryInfo[]>("--overlay") { Description = "folder whose .lua files replace or add to the folder's (repeatable)" };
        var scripts = new Command("scripts", "pack Lua scripts into a scrambled script archive") { folder, output, settings, embed, overlay };
        scripts.SetAction(result =>
        {
            try
            {
                // The environment variable wins over --settings. The settings file is read only
                // when the variable is unset or empty, so it need not exist otherwise.
                var key = Environment.GetEnvironmentVariable("MARLIN_SECRETKEY");
                if (string.IsNullOrEmpty(key))
                {
                    key = ScriptArchive.ReadKey(result.GetValue(settings)!.FullName);
                }

                var embedded = new List<(string, byte[])>();
                foreach (var spec in result.GetValue(embed) ?? [])
                {
                    var eq = spec.IndexOf('=');
                    // Rejects a missing '=' (-1) and an empty name (0). The split is at the first
                    // '=', so "a=b=c" embeds the file "b=c" under the name "a".
                    if (eq <= 0)
                    {
                        throw new InvalidOperationException("--embed takes NAME=FILE, got \"" + spec + "\"");
                    }

                    embedded.Add((spec[..eq], File.ReadAllBytes(spec[(eq + 1)..])));
                }

                var source = result.GetValue(folder)!.FullName;
                var overlays = result.GetValue(overlay) ?? [];
                // Null means no overlays, in which case the source folder is packed in place
                // without copying.
                string? merged = overlays.Length > 0 ? Release.ReleaseCommands.MergeFolders(source, overlays) : null;
                byte[] bytes;
                try
                {
                    bytes = ScriptArchive.Pack(merged ?? source, key, embedded);
                }
                finally
                {
                    // Only the temporary copy is deleted, also when packing throws. Without the
                    // null check's distinction the user's own source folder would be at stake.
                    if (merged != null)
                    {
                        Directory.Delete(merged, true);
                    }
                }

                var target = result.GetValue(output)!;
                WholeFile.Write(target.FullName, bytes);
                Console.WriteLine($"packed {bytes.Length} bytes into {target.FullName}");
                return 0;
            }
            catch (Exception ex) when (ex is IOException or InvalidOperationException or UnauthorizedAccessException or System.Text.Json.JsonException)
            {
                Console.Error.WriteLine("Marlin.Pack: " + ex.Message);
                return 1;
            }
        });
        var root = new RootCommand("Marlin content packer") { scripts };
        Release.ReleaseCommands.Add(root);
        Bundles.BundleCommands.Add(root);
        return root;
    }
}
