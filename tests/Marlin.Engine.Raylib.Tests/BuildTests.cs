/*
 * Checks that this test assembly loads under its expected name.
 */
namespace Marlin.Engine.Raylib.Tests;

public class BuildTests
{
    [Fact]
    public void AssemblyLoads() => Assert.Equal("Marlin.Engine.Raylib.Tests", typeof(BuildTests).Assembly.GetName().Name);
}
