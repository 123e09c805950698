namespace Tessera.Bench;

/// <summary>One named benchmark; the harness finds every implementation and runs it by name.</summary>
public interface IBenchmark
{
    /// <summary>The name given on the command line.</summary>
    string Name { get; }
    string Description { get; }
    void Run(BenchReport report);
}
