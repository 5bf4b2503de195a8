/*
 * Checks where elements end up after layout and how canvas units map to screen pixels. Each test
 * builds a harness of some screen size, places elements, runs LayoutNow and compares rectangles;
 * changes to size, text or position show in them after another layout. Canvas y grows upwards from
 * the bottom and screen y downwards from the top, so many expected values start from the canvas
 * height of 720.
 */
using System.Numerics;
using Kestrow.Engine;

namespace Kestrow.Engine.Tests.UI;

public class LayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(640, 360)]
    [InlineData(2560, 720)]
    [InlineData(1024, 768)]
    public void Corner_anchored_panel_keeps_its_place_and_scales_with_height(int w, int h)
    {
        var t = new UiHarness(w, h);
        var screen = t.Ui.AddScreen("hud");
        var box = screen.Add(new UiImage("score"));
        box.Place(UiElement.Anchors.TopRight, new Vector2(-20, -20), new Vector2(200, 50));
        t.Ui.LayoutNow();

        // The canvas is 720 units high at any of these sizes, so height alone sets the scale, and
        // a wider screen just gives more units across.
        float scale = h / 720f;
        var px = t.Ui.CanvasToScreenRect(box.Rect);
        Assert.Equal(scale, t.Ui.ScaleFactor, 4);
        // The box's left edge is its width of 200 plus the margin of 20 away from the right side
        // of the screen, hence 220 units.
        Assert.Equal(w - 220 * scale, px.X, 2);
        Assert.Equal(20 * scale, px.Y, 2);
        Assert.Equal(200 * scale, px.Width, 2);
        Assert.Equal(50 * scale, px.Height, 2);
    }

    [Theory]
    [InlineData(0f, 2560, 720, 2f)]
    [InlineData(1f, 2560, 720, 1f)]
    [InlineData(0.5f, 2560, 720, 1.41421f)]
    public void Match_factor_blends_width_and_height_scaling(float match, int w, int h, float expected)
    {
        var t = new UiHarness(w, h);
        t.Ui.MatchWidthOrHeight = match;
        t.Ui.LayoutNow();
        Assert.Equal(expected, t.Ui.ScaleFactor, 3);
        Assert.Equal(w / expected, t.Ui.Rect.Width, 1);
    }

    [Fact]
    public void Stretched_panel_follows_a_resize_with_its_margins()
    {
        var t = new UiHarness(1280, 720);
        var panel = t.Ui.AddScreen("menu").Add(new UiImage("panel"));
        // The margins are left, right, top and bottom: the width is 1280 - 10 - 30 = 1240, the
        // height 720 - 20 - 40 = 660, and the lower left corner lies at (10, 40).
        panel.Stretch(10, 30, 20, 40);
        t.Ui.LayoutNow();
        Assert.Equal(new RectF(10, 40, 1240, 660), panel.Rect);

        t.App.ScreenSize = new Vector2(1920, 720); // wider: canvas is 1920 units wide at scale 1
        t.Ui.LayoutNow();
        Assert.Equal(new RectF(10, 40, 1880, 660), panel.Rect);
    }

    [Fact]
    public void Vertical_group_stacks_children_from_the_top_with_padding_and_spacing()
    {
        var t = new UiHarness();
        var list = t.Ui.AddScreen("s").Add(new UiElement("list"));
        list.Place(UiElement.Anchors.TopLeft, Vector2.Zero, new Vector2(300, 500));
        // The list is 300 wide with 5 of padding on each side, so children are stretched to 290
        // and their own width of 50 is ignored.
        list.LayoutGroup = new LayoutGroup(LayoutAxis.Vertical, 10, new Padding(5, 5, 8, 8));
        var a = list.Add(new UiImage("a") { Size = new Vector2(50, 40) });
        // Inactive, so neither its height of 999 nor a second gap of 10 may appear between a and
        // b.
        var hidden = list.Add(new UiImage("hidden") { Size = new Vector2(50, 999), Active = false });
        var b = list.Add(new UiImage("b") { Size = new Vector2(50, 60) });
        t.Ui.LayoutNow();

        Assert.Equal(new RectF(5, 720 - 8 - 40, 290, 40), a.Rect);
        // Counted down from the top: 8 of padding, 40 for a, 10 of spacing and 60 for b put its
        // lower edge at 602.
        Assert.Equal(new RectF(5, 720 - 8 - 40 - 10 - 60, 290, 60), b.Rect);
        Assert.False(hidden.ActiveInHierarchy);
    }

    [Fact]
    public void Horizontal_group_with_fit_content_grows_to_its_children()
    {
        var t = new UiHarness();
        var bar = t.Ui.AddScreen("s").Add(new UiElement("bar"));
        bar.Place(UiElement.Anchors.Left, Vector2.Zero, new Vector2(0, 50));
        // The bar is placed with width 0 and takes its size from the content: 2 + 3 × 30 + 2 × 4 +
        // 2 = 102. Children keep their own size and are centred across the bar.
        bar.LayoutGroup = new LayoutGroup(LayoutAxis.Horizontal, 4, Padding.All(2)) { FitContent = true, StretchChildren = false, CrossAlign = LayoutAlign.Center };
        for (int i = 0; i < 3; i++) bar.Add(new UiImage($"slot{i}") { Size = new Vector2(30, 20) });
        t.Ui.LayoutNow();

        Assert.Equal(2 + 30 * 3 + 4 * 2 + 2, bar.Rect.Width, 3);
        var middle = bar.Children[1];
        Assert.Equal(bar.Rect.X + 2 + 30 + 4, middle.Rect.X, 3);
        Assert.Equal(bar.Rect.Center.Y, middle.Rect.Center.Y, 3);
    }

    [Theory]
    [InlineData("1:54", "1:53", false)]
    [InlineData("9", "10", false)]
    [InlineData("Bo killed Cy", "Ana", false)]
    [InlineData("one", "two\nlines", false)]
    [InlineData("one", "<color=#ff0000>red</color>", false)]
    [InlineData("aaaa bbbb cccc", "aaaa bbbb cccc dddd eeee", true)]
    public void A_changed_label_lays_out_as_a_new_one_would(string before, string after, bool wrap)
    {
        var t = new UiHarness();
        var screen = t.Ui.AddScreen("s");
        var changed = screen.Add(new UiText(before) { FontSize = 20, Wrap = wrap });
        changed.Place(UiElement.Anchors.Center, Vector2.Zero, new Vector2(150, 60));
        // Serves as the reference: it has the same settings and holds the final text from the
        // start.
        var fresh = screen.Add(new UiText(after) { FontSize = 20, Wrap = wrap });
        fresh.Place(UiElement.Anchors.Center, Vector2.Zero, new Vector2(150, 60));
        t.Ui.LayoutNow();
        // Lays out the old text first, so the change below meets an existing layout and anything
        // kept from it that is out of date would show.
        changed.GetLayout();
        changed.Text = after;

        var a = changed.GetLayout();
        var b = fresh.GetLayout();
        Assert.Equal(b.Width, a.Width, 3);
        Assert.Equal(b.Lines.Count, a.Lines.Count);
        for (int i = 0; i < a.Lines.Count; i++)
        {
            Assert.Equal(b.Lines[i].Width, a.Lines[i].Width, 3);
            // Compares the styled pieces of each line as well, since two lines can have equal
            // widths and still differ in text or colour.
            Assert.Equal(b.Lines[i].Runs, a.Lines[i].Runs);
        }
    }

    [Fact]
    public void Auto_height_text_wraps_and_grows_its_list_when_narrower()
    {
        var t = new UiHarness();
        var content = t.Ui.AddScreen("s").Add(new UiElement("content"));
        content.Place(UiElement.Anchors.TopLeft, Vector2.Zero, new Vector2(150, 0));
        content.LayoutGroup = new LayoutGroup(LayoutAxis.Vertical) { FitContent = true };
        // Monospace metrics: 20 px font = 10 units a character, 25 a line.
        var text = content.Add(new UiText("aaaa bbbb cccc dddd") { FontSize = 20, AutoHeight = true });
        t.Ui.LayoutNow();
        // A width of 150 holds 15 characters: three words with their spaces take 14 and the fourth
        // wraps. Two lines of 25 make a height of 50.
        Assert.Equal(2, text.GetLayout().Lines.Count);
        Assert.Equal(50, content.Rect.Height, 3);

        // A width of 60 holds six characters, so each word gets its own line: four lines, 100
        // units.
        content.Size = new Vector2(60, 0);
        t.Ui.LayoutNow();
        Assert.Equal(4, text.GetLayout().Lines.Count);
        Assert.Equal(100, content.Rect.Height, 3);
        // The list hangs from the top left corner, so it grows downwards and its lower edge drops
        // to 620.
        Assert.Equal(720 - 100, content.Rect.Y, 3);
    }

    [Fact]
    public void Screen_points_convert_to_local_coordinates_about_the_pivot()
    {
        var t = new UiHarness(2560, 1440); // scale 2
        var area = t.Ui.AddScreen("s").Add(new UiElement("stick area"));
        area.Place(UiElement.Anchors.BottomLeft, new Vector2(100, 100), new Vector2(200, 200));
        // Set after Place, so the position (100, 100) now names the centre of the area and not its
        // corner.
        area.Pivot = new Vector2(0.5f, 0.5f);
        t.Ui.LayoutNow();

        // The pivot sits at canvas (100, 100) → pixels (200, 1440 - 200).
        Assert.Equal(Vector2.Zero, area.ScreenToLocal(new Vector2(200, 1240)));
        // The point is 60 pixels right of the pivot and 40 above it; at scale 2 that is (30, 20),
        // with y turned to point upwards.
        Assert.Equal(new Vector2(30, 20), area.ScreenToLocal(new Vector2(260, 1200)));
        Assert.Equal(new Vector2(260, 1200), area.LocalToScreen(new Vector2(30, 20)));
    }

    [Fact]
    public void Screen_position_places_the_pivot_under_a_world_point()
    {
        var t = new UiHarness(1920, 1080);
        var layer = t.Ui.AddScreen("floating");
        var bar = layer.Add(new UiImage("hp"));
        bar.Place(UiElement.Anchors.BottomLeft, Vector2.Zero, new Vector2(80, 10));
        t.Ui.LayoutNow();
        bar.SetScreenPosition(new Vector2(960, 300));
        // The second layout brings the bar's rectangle up to date before its pivot is read. The
        // screen is 1.5 times the canvas, so a mix-up of pixels and units would show.
        t.Ui.LayoutNow();
        Assert.Equal(new Vector2(960, 300), t.Ui.CanvasToScreen(bar.PivotPoint));
    }
}
