/*
 * Builds one row with its texts and kick button in the constructor, then fills it when Set is
 * given a player. LobbyBrowserUI.RebuildPlayers creates a row per player and calls Set once, so
 * the row is a snapshot and doesn't follow later changes. A click on the button runs Kick, which
 * hands the stored player to the network.
 */
namespace Kestrow;

/// <summary>One player in the waiting room: name (in the owner colour for oneself), a host marker, and a kick button for the host.</summary>
public sealed class CustomGamePlayerItem : UiImage
{
    /// <summary>
    /// Set reads this colour, so a caller that wants another must assign it before calling Set.
    /// </summary>
    public ColorRGBA ownerColor = UiTheme.Cool;
    public readonly UiText hostIndicator;
    public readonly UiText playerNameText;
    public readonly UiButton kickBTN;
    public NetPlayer? owner;

    public CustomGamePlayerItem() : base(UiTheme.PanelRaised, "player")
    {
        Size = new Vec2(0, 44);
        CornerRadius = UiTheme.Radius;
        playerNameText = Add(new UiText("", "name") { Wrap = false });
        playerNameText.Stretch(14, 170, 0, 0);
        hostIndicator = Add(new UiText("HOST", "host") { FontSize = 16, Color = UiTheme.Warm, Wrap = false, Align = TextAlign.Right });
        hostIndicator.Place(Anchors.Right, new Vec2(-100, 0), new Vec2(60, 30));
        hostIndicator.Pivot = new Vec2(1, 0.5f);
        kickBTN = Add(new UiButton("Kick", "kick") { Size = new Vec2(80, 34) });
        kickBTN.Place(Anchors.Right, new Vec2(-8, 0), new Vec2(80, 34));
        kickBTN.Pivot = new Vec2(1, 0.5f);
        kickBTN.SetColors(new ColorRGBA(0.85f, 0.33f, 0.33f, 1f), new ColorRGBA(0.95f, 0.45f, 0.45f, 1f), new ColorRGBA(0.65f, 0.22f, 0.22f, 1f), UiTheme.TextOnAccent);
        kickBTN.OnClick.AddListener(Kick);
    }

    public void Set(NetPlayer player)
    {
        owner = player;
        var net = Network.Current;
        playerNameText.Text = player.NickName;
        playerNameText.Color = player.IsLocal ? ownerColor : UiTheme.Text;
        hostIndicator.Active = player.IsMasterClient;
        // The host sees the button on every row but their own, and other players see none.
        kickBTN.Active = net.IsMasterClient && !player.IsLocal;
    }

    public void Kick()
    {
        if (owner != null) Network.Current.Kick(owner);
    }
}
