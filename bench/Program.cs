namespace Blueline.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("benchmarks: not written yet");
        return 0;
    }
}
