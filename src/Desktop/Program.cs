namespace Quorvane.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Quorvane");
        return 0;
    }
}
