namespace Quorvex.Game;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Quorvex: the desktop shell is not wired yet.");
        return args.Length >= 0 ? 0 : 1;
    }
}
