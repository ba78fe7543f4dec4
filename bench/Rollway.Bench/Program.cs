namespace Rollway.Bench;

internal static class Program
{
    public static int Main(string[] args)
    {
        _ = args;
        Console.WriteLine("benchmarks: none yet");
        return 0;
    }
}
