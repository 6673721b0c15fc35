namespace BandanaTrail.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Bandana Trail");
        return 0;
    }
}
