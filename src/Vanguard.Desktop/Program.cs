namespace Vanguard.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Crystal Vanguard: the game is not wired yet.");
        return 0;
    }
}
