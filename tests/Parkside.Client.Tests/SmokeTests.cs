/*
 * Passes whenever the test runner can load and run this assembly.
 */
namespace Parkside.Client.Tests;

public class AssemblyLoadsTests
{
    [Fact]
    public void Assembly_loads() => Assert.NotNull(typeof(AssemblyLoadsTests).Assembly);
}
