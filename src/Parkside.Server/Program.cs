namespace Parkside.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Parkside server: not yet serving.");
        return 0;
    }
}
