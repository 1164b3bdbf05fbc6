namespace Starlance.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("starlance: the window program is not built yet");
        return 1;
    }
}
