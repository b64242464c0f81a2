namespace ResourceServer;

public static class Program
{
    public static void Main() => Console.WriteLine("resource server: not built yet");
}
