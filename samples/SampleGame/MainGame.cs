using Engine;

/// <summary>The sample game's entry point: the smallest module that meets the game contract.</summary>
public static class MainGame
{
    public static int Launches;

    public static void Launch()
    {
        Launches++;
        Log.Info("MainGame.Launch");
    }
}
