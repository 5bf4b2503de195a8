using Kestrow.Content;

namespace Kestrow;

/// <summary>
/// The only state that survives a scene change: the chosen character, the character list, the
/// scene the loading screen loads next and a one-shot message for the main menu. Kept per app.
/// </summary>
public static class DataCarrier
{
    private sealed class Store
    {
        public string message = "";
        public string sceneToLoad = "";
        public int chosenCharacter;
        public List<CharacterData> characters = new();
    }

    private static Store S => App.Current.State<Store>();

    public static string message { get => S.message; set => S.message = value ?? ""; }
    public static string sceneToLoad { get => S.sceneToLoad; set => S.sceneToLoad = value ?? ""; }
    public static int chosenCharacter { get => S.chosenCharacter; set => S.chosenCharacter = value; }
    public static List<CharacterData> characters { get => S.characters; set => S.characters = value ?? new(); }

    /// <summary>Goes to a scene through the loading screen.</summary>
    public static void LoadScene(string sceneName)
    {
        sceneToLoad = sceneName;
        App.Current.Scenes.LoadScene(SceneNames.LoadingScreen);
    }
}
