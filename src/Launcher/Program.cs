namespace Launcher;

public static class Program
{
    public static void Main() => Console.WriteLine("launcher: not built yet");
}
