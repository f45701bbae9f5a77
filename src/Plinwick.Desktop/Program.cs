namespace Plinwick.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Plinwick");
        return 0;
    }
}
