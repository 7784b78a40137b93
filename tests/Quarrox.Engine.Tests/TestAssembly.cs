namespace Quarrox.Testing;

/// <summary>Where the shared skippable-test discoverers live in this test project.</summary>
internal static class TestAssembly
{
    public const string Name = "Quarrox.Engine.Tests";
}
