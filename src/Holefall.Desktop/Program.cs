namespace Holefall.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("holefall: the desktop host is being built");
        return 0;
    }
}
