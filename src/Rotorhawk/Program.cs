namespace Rotorhawk;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Rotorhawk");
        return 0;
    }
}
