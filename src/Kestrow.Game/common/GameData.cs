using Kestrow.Content;

namespace Kestrow;

/// <summary>The loaded content an app plays with, set once by the program (or a test) before any scene loads.</summary>
public static class GameData
{
    public static void Use(App app, GameContent content) => app.SetState(content);

    public static GameContent Of(App app) =>
        app.TryGetState<GameContent>() ?? throw new InvalidOperationException($"App '{app.Name}' has no content; call GameData.Use first.");

    public static GameContent Content => Of(App.Current);
}
