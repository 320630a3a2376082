namespace Kestrelon;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Kestrelon Ops");
        return 0;
    }
}
