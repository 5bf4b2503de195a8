/*
 * Lays out one row in the constructor and fills it from a room listing in Set. LobbyBrowserUI
 * creates these rows and passes itself in, so a click on the button goes through Join back to the
 * browser, which asks the network for the room by name. The row holds the listing it was given and
 * is replaced, not updated, when the list changes.
 */
namespace Kestrow;

/// <summary>One custom game in the browser: status, name, map, players and a join button.</summary>
public sealed class RoomItem : UiImage
{
    /// <summary>
    /// Set picks one of these two labels, so change them before calling it.
    /// </summary>
    public string openStatus = "Open";
    public string closedStatus = "Closed";
    public readonly UiText statusText, nameText, mapText, playerNumberText;
    public readonly UiButton joinBTN;
    public RoomListing? info;
    public LobbyBrowserUI? lb;

    public RoomItem() : base(UiTheme.PanelRaised, "room")
    {
        Size = new Vec2(0, 52);
        CornerRadius = UiTheme.Radius;
        LayoutGroup = new LayoutGroup(LayoutAxis.Horizontal, 12, new Padding(14, 10, 6, 6)) { StretchChildren = false, CrossAlign = LayoutAlign.Center };
        nameText = Add(new UiText("", "name") { Size = new Vec2(250, 40), Wrap = false, Color = UiTheme.Warm });
        mapText = Add(new UiText("", "map") { Size = new Vec2(190, 40), Wrap = false });
        playerNumberText = Add(new UiText("", "players") { Size = new Vec2(70, 40), Wrap = false, Align = TextAlign.Center });
        statusText = Add(new UiText("", "status") { Size = new Vec2(100, 40), Wrap = false, Color = UiTheme.TextMuted });
        joinBTN = Add(new UiButton("Join", "join") { Size = new Vec2(110, 40) });
        joinBTN.OnClick.AddListener(Join);
    }

    public void Set(RoomListing theInfo, LobbyBrowserUI lobbyBrowser)
    {
        info = theInfo;
        lb = lobbyBrowser;
        statusText.Text = theInfo.IsOpen ? openStatus : closedStatus;
        nameText.Text = theInfo.Name;
        var maps = Connector.instance?.maps ?? [];
        // A missing or out-of-range map index shows "?": with three maps, index 3 fails the check.
        mapText.Text = theInfo.CustomProperties.TryGet(Wire.Room.Map, out int m) && m >= 0 && m < maps.Length ? maps[m] : "?";
        playerNumberText.Text = theInfo.PlayerCount + "/" + theInfo.MaxPlayers;
        joinBTN.Interactable = theInfo.IsOpen;
    }

    public void Join()
    {
        // Does nothing until Set has supplied a listing.
        if (info != null) lb?.Join(info);
    }
}
