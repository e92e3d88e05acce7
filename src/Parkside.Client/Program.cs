namespace Parkside.Client;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Parkside client.");
        return 0;
    }
}
