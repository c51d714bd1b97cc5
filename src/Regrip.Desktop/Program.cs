namespace Regrip.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Regrip desktop program: window not built yet.");
        return 0;
    }
}
