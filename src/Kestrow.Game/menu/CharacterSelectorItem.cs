/*
 * Builds one clickable card of the character list and fills it from a character's data. The
 * constructor lays out the fixed child elements once and hooks the click;
 * CharacterSelector.Refresh then calls Set, which supplies the texts, sprites and bar values. A
 * click runs Select, which hands the stored character back to the selector that owns the list.
 * Until Set has run, the card is blank and a click does nothing.
 */
using Kestrow.Content;

namespace Kestrow;

/// <summary>One character in the selection list: name, picture, health and speed bars, starting weapon; a click picks it.</summary>
public sealed class CharacterSelectorItem : UiButton
{
    public CharacterData? data;
    public readonly UiText nameText;
    public readonly UiImage icon;
    public readonly Fillbar hp;
    public readonly Fillbar ms;
    public readonly UiImage startingWeaponIcon;
    public readonly UiText weaponText;
    public CharacterSelector? cs;

    public CharacterSelectorItem() : base("", "character")
    {
        Size = new Vec2(200, 360);
        SetColors(UiTheme.PanelRaised, UiTheme.Border, UiTheme.CoolDim, UiTheme.Text);
        // The button's built-in label stays hidden because nameText shows the name instead.
        Label.Active = false;
        nameText = Add(new UiText("", "name") { FontSize = 24, Align = TextAlign.Center, Wrap = false, Color = UiTheme.Warm });
        nameText.Place(Anchors.Top, new Vec2(0, -14), new Vec2(180, 30));
        icon = Add(new UiImage("icon") { PreserveAspect = true, RaycastTarget = false });
        icon.Place(Anchors.Top, new Vec2(0, -52), new Vec2(120, 120));
        var hpLabel = Add(new UiText("Health", "hp label") { FontSize = 16, Color = UiTheme.TextMuted, Wrap = false });
        hpLabel.Place(Anchors.Top, new Vec2(0, -184), new Vec2(170, 20));
        hp = Add(new Fillbar(5, "hp"));
        hp.Place(Anchors.Top, new Vec2(0, -208), new Vec2(170, 18));
        var msLabel = Add(new UiText("Speed", "ms label") { FontSize = 16, Color = UiTheme.TextMuted, Wrap = false });
        msLabel.Place(Anchors.Top, new Vec2(0, -236), new Vec2(170, 20));
        ms = Add(new Fillbar(5, "ms"));
        ms.Place(Anchors.Top, new Vec2(0, -260), new Vec2(170, 18));
        var weaponRow = Add(new UiElement("weapon row")
        {
            LayoutGroup = new LayoutGroup(LayoutAxis.Horizontal, 8) { StretchChildren = false, CrossAlign = LayoutAlign.Center },
        });
        weaponRow.Place(Anchors.Bottom, new Vec2(0, 22), new Vec2(180, 40));
        startingWeaponIcon = weaponRow.Add(new UiImage("weapon") { PreserveAspect = true, RaycastTarget = false, Size = new Vec2(60, 36) });
        weaponText = weaponRow.Add(new UiText("", "weapon name") { FontSize = 16, Wrap = false, Color = UiTheme.Text, Size = new Vec2(110, 36) });
        // The children give up raycasts so that a click on the picture or a bar reaches the button
        // itself.
        foreach (var c in Children) c.RaycastTarget = false;
        OnClick.AddListener(Select);
    }

    public void Set(CharacterData d, CharacterSelector selector)
    {
        data = d;
        cs = selector;
        var content = GameData.Content;
        nameText.Text = d.name;
        icon.Sprite = content.Sprites.GetValueOrDefault(d.icon);
        // The range comes from the menu settings, not from the character, so bars on different
        // cards share one scale and can be compared.
        hp.minValue = content.Menu.hp.minValue;
        hp.maxValue = content.Menu.hp.maxValue;
        hp.value = d.maxHealth;
        ms.minValue = content.Menu.ms.minValue;
        ms.maxValue = content.Menu.ms.maxValue;
        ms.value = d.moveSpeed;
        // Refresh comes last, once range, value and sprites are all in place for the bar.
        foreach (var bar in new[] { hp, ms })
        {
            bar.filled = content.Sprites.GetValueOrDefault(content.Menu.fillbarFilled);
            bar.half = content.Sprites.GetValueOrDefault(content.Menu.fillbarHalf);
            bar.empty = content.Sprites.GetValueOrDefault(content.Menu.fillbarEmpty);
            bar.Refresh();
        }
        // No starting weapon, or an id absent from the content, gives null here, which leaves the
        // icon hidden and the name empty.
        var weapon = d.startingWeapon is { } w ? content.Weapons.GetValueOrDefault(w) : null;
        startingWeaponIcon.Sprite = weapon is null ? null : content.Sprites.GetValueOrDefault(weapon.hudIcon);
        // Tests the sprite rather than the weapon: a known weapon whose picture is missing still
        // shows its name.
        startingWeaponIcon.Active = startingWeaponIcon.Sprite != null;
        weaponText.Text = weapon?.name ?? "";
    }

    public void Select()
    {
        if (data != null) cs?.SelectCharacter(data);
    }
}
