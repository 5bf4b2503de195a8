/*
 * Checks what a player is told when the game server cannot be reached or shuts down, both in the
 * menu and in quick play. A fake transport replaces the real connection and reports failure when
 * polled; the cause then travels through the network layer to the menu's popup or to QuickPlay's
 * failure text. The shutdown test instead uses the rig's in-memory server, so its reason arrives
 * over a working connection.
 */
using Kestrow.Engine;
using Kestrow.Game.Tests.Match;
using Kestrow.Net;
using Kestrow.Net.Transport;
using Kestrow.Net.Wire;

namespace Kestrow.Game.Tests.Menu;

public class ConnectionMessageTests
{
    /// <summary>A transport that fails at its first poll the way the UDP one does when no server answers.</summary>
    private sealed class DeadLink(string reason) : IClientConnection
    {
        /// <summary>
        /// Poll is called again and again, but the closing must be reported once per link; each new
        /// attempt gets a fresh link and so its own report.
        /// </summary>
        private bool reported;
        public int MaxUnreliableFrame => 1100;
        public void Send(ReadOnlySpan<byte> frame, NetChannel channel) { }
        public void Close() { }
        public void Dispose() { }

        public void Poll(IConnectionEvents events)
        {
            if (reported) return;
            reported = true;
            events.OnTransportClosed(DisconnectCause.ConnectFailed, reason);
        }
    }

    /// <summary>
    /// Shared by the tests of this class and not reset, so a test has to compare it with a value
    /// taken beforehand.
    /// </summary>
    private static int attempts;

    /// <summary>
    /// The connector is replaced during set-up, before ToMenu loads the scene whose keeper starts
    /// connecting on its own.
    /// </summary>
    private static (MatchRig rig, App app) UnreachableServer(bool quickPlay)
    {
        var rig = new MatchRig(setup: a =>
        {
            if (quickPlay) QuickPlay.Of(a).enabled = true;
            Network.Of(a).Connector = (c, version) =>
            {
                attempts++;
                return c.Connect(new DeadLink("no answer from game.example:5055"), version);
            };
        });
        var app = rig.AddClient("Ana");
        rig.ToMenu(app);
        return (rig, app);
    }

    private static string Popup(App app) => MatchRig.In(app, () => app.Scene.FindObjectOfType<SampleMainMenu>()!.messagePopupText!.Text);

    [Fact]
    public void A_server_that_cannot_be_reached_is_named_in_the_menu_and_tried_again()
    {
        var (rig, app) = UnreachableServer(quickPlay: false);
        int before = attempts;
        // The menu's keeper works at 2-second intervals, so 2.5 seconds is enough for a first
        // failed attempt.
        rig.Run(2.5);
        Assert.Contains("Cannot connect to the game server", Popup(app));
        Assert.Contains("no answer from game.example:5055", Popup(app));

        // The keeper goes on trying; the same problem is not shown over and over.
        MatchRig.In(app, () => app.Scene.FindObjectOfType<SampleMainMenu>()!.messagePopupText!.Text = "");
        // This brings the total to 7 seconds, which leaves room for attempts near 2, 4 and 6
        // seconds, the three required below.
        rig.Run(4.5);
        Assert.True(attempts - before >= 3, $"{attempts - before} attempts");
        // The text was emptied above, so a repeated message would show up here.
        Assert.Equal("", Popup(app));
        Assert.False(app.QuitRequested);
    }

    [Fact]
    public void Quick_play_gives_up_on_a_server_that_cannot_be_reached_and_says_why()
    {
        var (rig, app) = UnreachableServer(quickPlay: true);
        // Quitting within 4 seconds means that quick play gives up after a failure, where the
        // plain menu goes on trying.
        rig.Settle(() => app.QuitRequested, 4, "quick play gives up");
        Assert.Contains("no answer from game.example:5055", QuickPlay.Of(app).failure);
        Assert.Equal(0, QuickPlay.Of(app).matchesPlayed);
    }

    [Fact]
    public void A_server_shutting_down_during_quick_play_ends_it_with_the_servers_reason()
    {
        var rig = new MatchRig(["preparationTime=1"], setup: a =>
        {
            MatchRig.StandInCharacters(a);
            QuickPlay.Of(a).enabled = true;
        });
        var a = rig.AddClient("Ana");
        rig.StartMatch();
        rig.UntilPlaying();
        // Shut down only once play is running, so the reason has to reach a client in the middle
        // of a match.
        rig.Hub.Server.Shutdown("the server is shutting down");
        rig.Settle(() => a.QuitRequested, 4, "quick play gives up");
        Assert.Contains("the server is shutting down", QuickPlay.Of(a).failure);
    }
}
