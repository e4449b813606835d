namespace Moravel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine(Moravel.Game.Core.GameInfo.Name);
        return 0;
    }
}
