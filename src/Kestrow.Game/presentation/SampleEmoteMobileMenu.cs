namespace Kestrow;

/// <summary>The on-screen emote picker of the phone layout: one button per emote, opened by the emote button.</summary>
public sealed class SampleEmoteMobileMenu : Component
{
    public UiElement? list;
    /// <summary>The emote pictures offered, in emote-number order (the bubbles' own list).</summary>
    public List<Sprite?> emotes = new();
    public Func<UiElement, int, SampleEmoteMobileItem>? templateEmoteItem;
    public UiElement? content;
    public GameManager? gm;
    public readonly List<SampleEmoteMobileItem> items = new();

    protected override void OnStart()
    {
        if (templateEmoteItem != null && content != null)
            for (int id = 0; id < emotes.Count; id++)
            {
                var item = templateEmoteItem(content, id);
                item.Init(id, emotes);
                items.Add(item);
            }
        if (list != null) list.Active = false;
    }

    public void ToggleMenu()
    {
        if (list != null) list.Active = !list.Active;
    }

    /// <summary>Asks for an emote and closes the picker.</summary>
    public void Choose(int id)
    {
        var g = gm.Exists() ? gm : GameManager.instance;
        if (g.Exists()) g!.DoEmote(id);
        if (list != null) list.Active = false;
    }
}
