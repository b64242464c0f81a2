using BenchmarkDotNet.Running;

namespace Benchmarks;

// dotnet run -c Release --project bench/Benchmarks -- --filter '*Name*'
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
