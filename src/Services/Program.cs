namespace VaskKrevlin.Services;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Stand-in services: nothing is served yet.");
        return 0;
    }
}
