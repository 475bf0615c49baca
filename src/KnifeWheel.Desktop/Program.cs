namespace KnifeWheel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("KnifeWheel");
        return 0;
    }
}
