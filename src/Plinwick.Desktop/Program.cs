namespace Plinwick.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--preview") return Rendering.Preview.Run(args[1..]);
        Console.WriteLine("Plinwick");
        return 0;
    }
}
