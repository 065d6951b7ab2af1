/*
 * Fails if the assembly that holds EngineInfo cannot be loaded.
 */
namespace Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void EngineAssemblyLoads() => Assert.NotNull(typeof(Engine.EngineInfo).Assembly);
}
