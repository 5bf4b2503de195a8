/*
 * Limits the server to one session, lets one client take it, and checks that a second client is
 * turned away with a readable message while the first stays connected.
 */
using Kestrow.Game.Tests.Match;
using Kestrow.Net;

namespace Kestrow.Game.Tests.Menu;

public class ServerFullTests
{
    [Fact]
    public void A_player_who_finds_the_server_full_is_told_so_in_the_menu_popup()
    {
        var rig = new MatchRig();
        rig.Hub.Server.Options.MaxSessions = 1;
        var (first, late) = (rig.AddClient("Ana"), rig.AddClient("Bo"));
        rig.ToMenu(first);
        // The first player must hold the only session before the second connects, or either could
        // be the one refused.
        rig.Settle(() => MatchRig.NetOf(first).InLobby, 5, "the first player's lobby");

        rig.ToMenu(late);
        var menu = MatchRig.In(late, () => late.Scene.FindObjectOfType<SampleMainMenu>()!);
        rig.Settle(() => menu.messagePopupText!.Text.Length > 0, 5, "a message in the late player's popup");

        Assert.Equal("The game server refused the connection: The server is full; try again later.", menu.messagePopupText!.Text);
        Assert.Equal(ClientState.Disconnected, MatchRig.NetOf(late).State);
        Assert.True(MatchRig.NetOf(first).InLobby);
    }
}
