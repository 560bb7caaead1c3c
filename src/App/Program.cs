namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("app: not wired yet");
        return 1;
    }
}
