namespace TurnLab;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("TurnLab: the game is not assembled yet.");
        return args.Length == 0 ? 0 : 0;
    }
}
