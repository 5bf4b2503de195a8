using System.Collections;

namespace Kestrow;

/// <summary>Loads the scene the carrier names over several frames, showing the progress on its bar.</summary>
public sealed class LoadingScreenManager : Component
{
    public UiSlider? loadingBar;

    private sealed class Hold { }

    /// <summary>The next load stops, ready, before it activates (to show the loading screen for a screenshot).</summary>
    public static void HoldNextLoad(App app) => app.SetState(new Hold());

    protected override void OnStart() => StartRoutine(LoadAsync());

    private IEnumerator LoadAsync()
    {
        string next = DataCarrier.sceneToLoad;
        var op = Network.Of(App).LoadLevelAsync(next);
        if (op is null && next != SceneNames.MainMenu)
        {
            // An unknown scene would leave the player here for good; the menu is always there.
            App.Log.Error($"The loading screen cannot load '{next}'; going back to the main menu.");
            op = Network.Of(App).LoadLevelAsync(SceneNames.MainMenu);
        }
        if (op is null) yield break;
        if (App.TryGetState<Hold>() != null)
        {
            App.RemoveState<Hold>();
            op.AllowSceneActivation = false;
        }
        while (!op.IsDone)
        {
            if (loadingBar != null) loadingBar.Value = op.Progress / 0.9f;
            yield return Wait.EndOfFrame;
        }
    }
}
