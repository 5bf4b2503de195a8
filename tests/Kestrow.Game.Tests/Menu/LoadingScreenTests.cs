/*
 * Checks the passage through the loading screen, both to a scene that exists and to one that does
 * not. Follow starts the load and samples the client while it waits, returning the scenes passed
 * through and the values of the progress bar. The tests then compare those two records with what a
 * player should have seen.
 */
using Kestrow.Engine;
using Kestrow.Game.Tests.Match;

namespace Kestrow.Game.Tests.Menu;

public class LoadingScreenTests
{
    private static (List<string> scenes, List<float> bar) Follow(MatchRig rig, App app, string target)
    {
        var scenes = new List<string>();
        var bar = new List<float>();
        UiSlider? slider = null;
        MatchRig.In(app, () => DataCarrier.LoadScene(target));
        rig.Settle(() =>
        {
            // A scene is added just when it differs from the last one, so staying in it for many
            // frames gives one entry.
            if (scenes.Count == 0 || scenes[^1] != app.Scene.Name) scenes.Add(app.Scene.Name);
            // The slider is looked up until it is found and then kept, so its final value can
            // still be read after the scene has changed.
            slider ??= MatchRig.In(app, () => app.Scene.FindObjectOfType<LoadingScreenManager>()?.loadingBar);
            if (slider != null) bar.Add(slider.Value);
            return app.Scene.Name != SceneNames.LoadingScreen && scenes.Count > 1;
        }, 2, "the load");
        return (scenes, bar);
    }

    [Fact]
    public void The_loading_screen_fills_its_bar_then_shows_the_scene_asked_for()
    {
        var rig = new MatchRig();
        var a = rig.AddClient("Ana");
        var (scenes, bar) = Follow(rig, a, SceneNames.MainMenu);
        Assert.Equal([SceneNames.LoadingScreen, SceneNames.MainMenu], scenes);
        // Equality with its own sorted copy means that the bar never moves backwards.
        Assert.Equal(bar.Order(), bar);
        Assert.Equal(1f, bar[^1], 3);
        Assert.Contains(bar, v => v is > 0f and < 1f);
        Assert.Equal(SceneNames.MainMenu, MatchRig.In(a, () => DataCarrier.sceneToLoad));
    }

    [Fact]
    public void A_scene_that_does_not_exist_leads_back_to_the_menu_instead_of_a_stuck_loading_screen()
    {
        var rig = new MatchRig();
        var a = rig.AddClient("Ana");
        var (scenes, _) = Follow(rig, a, "Nowhere");
        Assert.Equal([SceneNames.LoadingScreen, SceneNames.MainMenu], scenes);
        // Besides the way back to the menu, the failure must leave an error naming the missing
        // scene.
        Assert.Contains(a.Log.Recent, e => e.Level == LogLevel.Error && e.Message.Contains("Nowhere"));
    }
}
