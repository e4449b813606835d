namespace Moravel.Bench;

/// <summary>
/// One benchmark: <see cref="Setup"/> once, then <see cref="Run"/> many times; each call of
/// <see cref="Run"/> is one timed sample of <see cref="OperationsPerRun"/> operations.
/// To add one: write a class implementing this and add one line to the list in Program.cs.
/// </summary>
public interface IBenchmark
{
    /// <summary>Short name to pick it on the command line.</summary>
    string Name { get; }

    /// <summary>What one operation is, and the target if there is one.</summary>
    string Description { get; }

    /// <summary>Operations one call of <see cref="Run"/> performs (a batch for very short operations).</summary>
    int OperationsPerRun => 1;

    void Setup();

    void Run();
}
