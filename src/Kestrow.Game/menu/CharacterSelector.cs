using Kestrow.Content;

namespace Kestrow;

/// <summary>The character selection list: one entry per character, in the order that gives each its index.</summary>
public sealed class CharacterSelector : Component
{
    /// <summary>Makes one list entry (the entry's template).</summary>
    public Func<CharacterSelectorItem> itemPrefab = () => new CharacterSelectorItem();
    public List<CharacterData> characters = new();
    public UiElement? content;
    public Connector? connector;
    public SampleMainMenu? mainMenu;

    protected override void OnStart()
    {
        DataCarrier.characters = characters;
        Refresh();
    }

    public void Refresh()
    {
        if (content == null) return;
        content.ClearChildren();
        foreach (var data in characters)
        {
            var item = content.Add(itemPrefab());
            item.Set(data, this);
        }
    }

    public void SelectCharacter(CharacterData data)
    {
        if (mainMenu?.characterSelectionPanel is { } panel) panel.Active = false;
        int index = characters.LastIndexOf(data);
        if (index < 0) return;
        DataCarrier.chosenCharacter = index;
        mainMenu?.ShowChosenCharacter();
    }
}
