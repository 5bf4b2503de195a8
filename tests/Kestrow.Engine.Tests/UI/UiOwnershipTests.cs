/*
 * Checks that UI elements go away with what they belong to: the scene whose load built them, or a
 * SceneObject they are bound to. Scene loads, SetActive and Destroy are called first, then frames
 * are stepped before the results are read.
 */
using Kestrow.Engine;

namespace Kestrow.Engine.Tests.UI;

public class UiOwnershipTests
{
    [Fact]
    public void A_scene_change_removes_the_ui_its_scene_built_and_keeps_persistent_roots()
    {
        var t = new UiHarness();
        UiElement? menu = null;
        t.App.Scenes.Register("MainMenu", _ => menu = t.Ui.AddScreen("menu"));
        t.App.Scenes.Register("Game", _ => t.Ui.AddScreen("hud"));
        // Made outside a scene's build function and marked persistent, so it has to outlive both
        // loads.
        var overlay = t.Ui.AddScreen("fps", persistent: true);

        t.App.Scenes.LoadScene("MainMenu");
        t.Step();
        Assert.Contains(menu!, t.Ui.Roots);

        t.App.Scenes.LoadScene("Game");
        t.Step();
        // Sorted by name, so the order of the roots doesn't matter.
        Assert.Equal(new[] { "fps", "hud" }, t.Ui.Roots.Select(r => r.Name).Order());
        Assert.False(menu!.IsAlive);
        Assert.True(overlay.IsAlive);
    }

    [Fact]
    public void Ui_bound_to_an_object_hides_with_it_and_goes_when_it_is_destroyed()
    {
        var t = new UiHarness();
        SceneObject character;
        using (t.App.Enter()) character = new SceneObject("character");
        var layer = t.Ui.AddScreen("floating");
        var bar = layer.Add(new UiImage("hp bar"));
        // The bar stays a child of the layer; binding only ties its visibility and lifetime to the
        // character.
        bar.BindTo(character);
        var field = layer.Add(new UiInputField());
        field.BindTo(character);
        t.Step();
        t.Click(field);
        Assert.True(field.IsFocused);

        using (t.App.Enter()) character.SetActive(false);
        t.Step();
        Assert.False(bar.ActiveInHierarchy);
        Assert.False(t.Ui.HasKeyboardFocus); // a hidden field gives the keyboard back
        Assert.DoesNotContain(t.Ui.BuildDrawList().Commands, c => c.Owner == bar);

        using (t.App.Enter()) SceneObject.Destroy(character);
        t.Step(2);
        Assert.False(bar.IsAlive);
        // Both bound elements have left the layer, not just the bar.
        Assert.Empty(layer.Children);
    }
}
