namespace Karo.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: Karo.Bench <name>; benchmarks: " + string.Join(", ", Benchmarks.Names));
        return Benchmarks.Run(args);
    }
}
