/*
 * Tests SpriteLibrary on small texts held in memory, and SoundSynth on the shipped sound
 * definitions and on one built here. The sprite tests read the palette, then the sprite file, then
 * call Build, and look at the results only after that. Problems in the text are collected in the
 * ErrorSink with file and line.
 */
namespace Kestrow.Content.Tests;

public class SpriteAndSoundTests
{
    /// <summary>
    /// Pixel rows and swap= refer to a colour by its letter. The dot is not listed here and decodes
    /// to a transparent pixel.
    /// </summary>
    private const string Palette = "k #000000 ink\nr #ff0000 red\nb #0000ff blue\n";

    [Fact]
    public void Pixel_grids_decode_top_row_first_and_composes_swap_colours()
    {
        var errors = new ErrorSink();
        var lib = new SpriteLibrary(errors);
        lib.ReadPalette(Palette, "sprites/palette.txt");
        lib.ReadFile("""
            sprite dot pivot=0.5,0
            .r
            kk
            end
            compose pair 4x2
              dot 0 0
              dot 2 0 flipx swap=rb
            end
            anim blink fps=4 once frames=dot,pair events=1:Ping
            """, "sprites/test.sprite");
        lib.Build();
        Assert.Empty(errors.Errors);

        var dot = lib.Sprites["dot"];
        Assert.Equal((2, 2), (dot.Width, dot.Height));
        Assert.Equal(0, dot.GetPixel(0, 0).A);
        Assert.Equal(Kestrow.Engine.ColorRGBA.Red, dot.GetPixel(1, 0));
        // The second coordinate counts downwards, so row 1 is the text line "kk".
        Assert.Equal(Kestrow.Engine.ColorRGBA.Black, dot.GetPixel(0, 1));
        Assert.Equal(0.5f, dot.Pivot.X);
        Assert.Equal(0f, dot.Pivot.Y);

        var pair = lib.Sprites["pair"];
        // The first copy starts at x 0 and keeps its red pixel at x 1. The second starts at x 2:
        // flipx moves red from column 1 to column 0, which is x 2, swap=rb turns it blue, and the
        // transparent pixel ends up at x 3.
        Assert.Equal(Kestrow.Engine.ColorRGBA.Red, pair.GetPixel(1, 0));
        Assert.Equal(Kestrow.Engine.ColorRGBA.Blue, pair.GetPixel(2, 0));   // mirrored and recoloured
        Assert.Equal(0, pair.GetPixel(3, 0).A);

        var blink = lib.Animations["blink"];
        Assert.False(blink.Loop);
        Assert.Equal(4, blink.FramesPerSecond);
        Assert.Equal(new Kestrow.Engine.AnimationEventSpec(1, "Ping"), Assert.Single(blink.Events));
    }

    /// <summary>
    /// Line numbers count from 1. A sprite that is never closed is reported at the line that opens
    /// it, so the third row expects 1 and not the last line.
    /// </summary>
    [Theory]
    [InlineData("sprite a\n.r\nkq\nend", 3, "not in the palette")]
    [InlineData("sprite a\n.r\nkkk\nend", 3, "pixels wide")]
    [InlineData("sprite a\n.r\n", 1, "no 'end'")]
    [InlineData("compose c 2x2\n  missing 0 0\nend", 2, "not a sprite")]
    [InlineData("anim x fps=4 loop frames=nothing", 1, "not a sprite")]
    [InlineData("anim x loop frames=a", 1, "frame rate")]
    public void Bad_sprite_files_are_reported_with_their_line(string text, int line, string message)
    {
        var errors = new ErrorSink();
        var lib = new SpriteLibrary(errors);
        lib.ReadPalette(Palette, "sprites/palette.txt");
        lib.ReadFile(text, "sprites/bad.sprite");
        lib.Build();
        Assert.Contains(errors.Errors, e => e.File == "sprites/bad.sprite" && e.Line == line && e.Message.Contains(message));
    }

    [Fact]
    public void Every_shipped_sound_is_deterministic_audible_and_in_range()
    {
        var content = ContentLoader.LoadAll(ContentPaths.Shipped()).Content!;
        foreach (var (name, def) in content.SoundDefinitions)
        {
            var first = content.Sounds[name];
            var again = SoundSynth.Render(def);
            // The loader's samples and a second rendering must match one by one, so the synth may
            // not draw on anything that varies between calls.
            Assert.Equal(first.Samples, again.Samples);
            Assert.Equal(SoundSynth.SampleRate, first.SampleRate);
            Assert.InRange(first.Length, def.duration - 0.001f, def.duration + 0.001f);
            Assert.All(first.Samples, s => Assert.InRange(s, -1f, 1f));
            // A sound can render without error and still be inaudible, so its peak has to pass
            // 0.05.
            Assert.True(first.Samples.Max(Math.Abs) > 0.05f, $"{name} is nearly silent");
        }
    }

    [Fact]
    public void A_mix_louder_than_full_scale_is_scaled_down_not_clipped()
    {
        // The volume of 4 on the layers and again on the whole pushes the sum far beyond full
        // scale.
        var loud = new SoundDefinition
        {
            name = "loud", duration = 0.2f, volume = 4,
            layers = [new SoundLayer { wave = Wave.Square, frequency = 220, sustain = 1, volume = 4 }, new SoundLayer { wave = Wave.Noise, frequency = 8000, volume = 4 }],
        };
        var samples = SoundSynth.Render(loud).Samples;
        // Clipping would leave the peak at 1, outside this range; scaling the mix brings it below.
        Assert.InRange(samples.Max(Math.Abs), 0.9f, 0.98f);
        // Noise differs per name but not per run.
        var renamed = new SoundDefinition { name = "other", duration = loud.duration, volume = loud.volume, layers = loud.layers };
        // Only the name differs between the two definitions, so the noise layer must take its seed
        // from the name.
        Assert.NotEqual(samples, SoundSynth.Render(renamed).Samples);
    }
}
