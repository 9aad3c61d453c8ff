using BenchmarkDotNet.Running;

namespace Ostrel.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Ostrel.Bench -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
