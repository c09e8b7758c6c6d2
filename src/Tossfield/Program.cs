namespace Tossfield;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tossfield");
        return 0;
    }
}
