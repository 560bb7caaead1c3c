namespace Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("server: not wired yet");
        return 1;
    }
}
