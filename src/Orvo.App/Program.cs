namespace Orvo.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("narrix");
        return 0;
    }
}
