using System.Runtime.CompilerServices;

namespace Marlin.App.Tests;

/// <summary>
/// The sample's optional pack is 256 MiB; the runs here take a 4 MiB one (setting
/// script.optionalPackMiB through the environment, which the program started by a test inherits).
/// </summary>
internal static class SmallSamplePack
{
    public const string Variable = "MARLIN_SCRIPT__OPTIONALPACKMIB";

    [ModuleInitializer]
    internal static void Use()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
        {
            Environment.SetEnvironmentVariable(Variable, "4");
        }
    }
}
