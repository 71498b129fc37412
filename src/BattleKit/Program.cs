namespace BattleKit.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("BattleKit");
        return 0;
    }
}
