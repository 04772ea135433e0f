namespace Featherfall.Soak;

public static class SoakCommand
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("usage: soak <suite>");
        return 2;
    }
}
