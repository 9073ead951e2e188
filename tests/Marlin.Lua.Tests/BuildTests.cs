/*
 * Checks that the test assembly loads under its expected name.
 */
namespace Marlin.Lua.Tests;

public class BuildTests
{
    [Fact]
    public void AssemblyLoads() => Assert.Equal("Marlin.Lua.Tests", typeof(BuildTests).Assembly.GetName().Name);
}
