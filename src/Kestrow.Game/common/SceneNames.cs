namespace Kestrow;

/// <summary>The fixed scene names; the game scene's name is the connector's setting.</summary>
public static class SceneNames
{
    public const string MainMenu = "MainMenu";
    public const string LoadingScreen = "LoadingScreen";
}
