/*
 * Hands the arguments to Benchmarks.Run, first printing the usage line when there are none.
 */
namespace Karo.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: Karo.Bench <name>|all; benchmarks: " + string.Join(", ", Benchmarks.Names));
        }

        return Benchmarks.Run(args);
    }
}
