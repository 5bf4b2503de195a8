/*
 * Ties one picker button to an emote number: the menu's start loop calls Init with the button's
 * index, and Select hands that number back to Choose.
 */
namespace Kestrow;

/// <summary>One emote button of the picker.</summary>
public sealed class SampleEmoteMobileItem
{
    public int emoteID;
    public UiImage? spriteImage;
    public SampleEmoteMobileMenu? menu;

    public void Init(int id, IReadOnlyList<Sprite?> emoteSource)
    {
        emoteID = id;
        if (spriteImage != null && id >= 0 && id < emoteSource.Count) spriteImage.Sprite = emoteSource[id];
    }

    public void Select() => menu?.Choose(emoteID);
}
