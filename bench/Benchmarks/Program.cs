/// <summary>
/// Hands the command-line arguments to BenchmarkSwitcher, which picks benchmarks from this
/// assembly.
/// </summary>
public static class BenchProgram { public static void Main(string[] args) => BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args); }
