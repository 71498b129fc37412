namespace BattleKit.Backend;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("BattleKit backend");
        return 0;
    }
}
