namespace Tamber.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tamber Slots");
        return 0;
    }
}
