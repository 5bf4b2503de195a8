namespace Kestrow.Engine;

/// <summary>Font metrics for text layout, in pixels at a given pixel font size. The backend supplies the real font's.</summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of the text on one line; widths of pieces add up to the width of the whole.</summary>
    float Measure(ReadOnlySpan<char> text, float fontSize);
    /// <summary>Distance between the tops of two consecutive lines.</summary>
    float LineHeight(float fontSize);
}

/// <summary>A deterministic stand-in for headless runs and tests: every character is 0.5 em wide.</summary>
public sealed class MonospaceTextMeasurer : ITextMeasurer
{
    public static readonly MonospaceTextMeasurer Instance = new();
    public const float CharWidth = 0.5f;
    public const float LineSpacing = 1.25f;

    public float Measure(ReadOnlySpan<char> text, float fontSize) => text.Length * CharWidth * fontSize;
    public float LineHeight(float fontSize) => fontSize * LineSpacing;
}
