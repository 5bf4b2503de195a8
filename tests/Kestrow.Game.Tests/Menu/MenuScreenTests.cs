/*
 * Plays through the menu as a user would, with mouse, keyboard and pad, and checks what the
 * widgets show against the state of the network, the room and the chat. MenuRig supplies the
 * clients, the services in memory and the input helpers, which advance frames themselves. A test
 * reaches the menu or the lobby first, then fetches the menu object, whose fields give access to
 * the panels. State that comes from the service is awaited with Settle, often followed by a frame
 * or two so that the widgets can catch up. Connector and network calls are made directly where the
 * route through the screens is not the subject.
 */
using Kestrow.Engine;
using Kestrow.Game.Tests.Match;
using Kestrow.Net;

namespace Kestrow.Game.Tests.Menu;

public class MenuScreenTests
{
    private static Network N(App app) => MatchRig.NetOf(app);

    [Fact]
    public void On_first_start_the_name_is_Player_and_a_number_stored_at_once_and_a_typed_name_replaces_it()
    {
        var m = new MenuRig();
        // The stored name is deleted again, so the nickname given here must not appear and the
        // menu has to make one up.
        var a = m.Add("unused", storedName: false);
        m.ToMenu(a);
        var menu = MenuRig.MenuOf(a);
        var name = menu.playerNameInput!.Text;
        Assert.Matches("^Player[0-9]{1,4}$", name);
        // The pattern alone would let 9999 through; the number has to stay at or below 9998.
        Assert.InRange(int.Parse(name["Player".Length..]), 0, 9998);
        Assert.Equal(name, a.Prefs.GetString(SampleMainMenu.NameKey));
        Assert.Equal(name, N(a).NickName);

        // A name typed into the field is the nickname and survives the next menu.
        menu.playerNameInput.Text = "";
        // The field was emptied first because Type adds its text through the input events and does
        // not clear what is already there.
        m.Type(a, menu.playerNameInput, "Kestrel");
        Assert.Equal(("Kestrel", "Kestrel"), (a.Prefs.GetString(SampleMainMenu.NameKey), N(a).NickName));
        // Going to the menu again builds its name field anew, so the name shown has to come from
        // the stored preferences.
        m.ToMenu(a);
        Assert.Equal("Kestrel", MenuRig.MenuOf(a).playerNameInput!.Text);
    }

    [Fact]
    public void Find_match_and_custom_game_are_usable_only_connected_and_outside_a_room()
    {
        var m = new MenuRig();
        var a = m.Add("Ana");
        m.ToMenu(a);
        var menu = MenuRig.MenuOf(a);
        (bool find, bool custom, bool cancel) Buttons() => (menu.findMatchBTN!.IsInteractable, menu.customMatchBTN!.IsInteractable, menu.findMatchCancelButtonObj!.ActiveInHierarchy);

        // Before the connection stands, neither way into a game may be used, and there is no
        // search to cancel.
        Assert.Equal((false, false, false), Buttons());
        Assert.Equal("Connecting...", menu.connectionStatusText!.Text); // the first attempt starts with the menu
        Assert.Equal(SampleMainMenu.ConnectingColor, menu.connectionStatusText.Color);
        m.Settle(() => N(a).InLobby, 5, "lobby");
        // The network state changes before the menu has shown it, so one more frame runs before
        // the buttons are read.
        m.Frames();
        Assert.Equal((true, true, false), Buttons());
        Assert.StartsWith("Connected! (", menu.connectionStatusText.Text);
        Assert.Equal(SampleMainMenu.ConnectedColor, menu.connectionStatusText.Color);
        Assert.Equal("Matchmaking...", menu.matchmakingPlayerCountText!.Text);

        m.Click(a, menu.findMatchBTN!);
        m.Settle(() => N(a).InRoom, 2, "matchmaking room");
        m.Frames();
        Assert.Equal((false, false, true), Buttons());
        // Ana is alone in a room for the 4 players set by requiredPlayers in MenuRig.
        Assert.Equal("1/4", menu.matchmakingPlayerCountText.Text);

        m.Click(a, menu.findMatchCancelButtonObj!);
        m.Settle(() => N(a).InLobby, 2, "back in the lobby");
        m.Frames();
        Assert.Equal((true, true, false), Buttons());
        Assert.False(menu.findingMatchPanel!.Active);
    }

    [Fact]
    public void A_quick_click_released_before_the_frame_still_finds_a_match()
    {
        var m = new MenuRig();
        var a = m.Add("Ana");
        m.ToLobby(a);
        var find = MenuRig.MenuOf(a).findMatchBTN!;
        a.Input.PointerPosition = a.Ui.CanvasToScreen(find.Rect.Center);
        // The press is noted without SetMouseButton, so the button is not held down when the frame
        // runs. Click, by contrast, holds it for a frame.
        a.Input.NotePress(MouseButton.Left);
        m.Frames(2);
        m.Settle(() => N(a).InRoom, 2, "matchmaking room");
    }

    [Fact]
    public void A_whole_custom_game_round_through_the_screens()
    {
        var m = new MenuRig();
        var (a, b, c) = (m.Add("Ana"), m.Add("Bo"), m.Add("Cy"));
        m.ToLobby(a, b, c);
        var (ma, mb, mc) = (MenuRig.MenuOf(a), MenuRig.MenuOf(b), MenuRig.MenuOf(c));
        var la = ma.lobby!;

        // Ana creates: second map, 6 players, bots on.
        m.Click(a, ma.customMatchBTN!);
        Assert.True(la.browserFace!.ActiveInHierarchy);
        // The button has no field of its own and is found by position, as the last child of the
        // panel's last child. Adding an element after it in that panel breaks this lookup.
        m.Click(a, la.browserFace.Children.Last().Children.Last()); // "Create game"
        Assert.True(la.createFace!.ActiveInHierarchy);
        m.Click(a, la.mapSelector!.next);
        Assert.Equal(1, la.mapSelector.curSelected);
        Assert.Equal(m.Rig.Content.MapDisplayNames[1], la.mapNameText!.Text);
        while (la.playerNumberSelector!.GetSelectedItem!.value != 6) m.Click(a, la.playerNumberSelector.next);
        // The toggle is clicked just when it is off, since a click on an option already on would
        // turn bots off.
        if (!la.enableBotsOption!.IsOn) m.Click(a, la.enableBotsOption);
        m.Click(a, la.createFace.Children.Last().Children.Last()); // "Create"
        m.Settle(() => N(a).InRoom, 2, "room created");
        m.Frames(2);
        Assert.True(ma.customGameRoomPanel!.ActiveInHierarchy);
        // The waiting room must show the choices made on the creation screen: the second map, 6
        // places and bots allowed.
        Assert.Equal((m.Rig.Content.MapDisplayNames[1], "6", "Yes"), (la.chosenMapText!.Text, la.chosenPlayerNumberText!.Text, la.enableBotsText!.Text));

        // Bo and Cy find it in their browsers and join.
        foreach (var (app, menu) in new[] { (b, mb), (c, mc) })
        {
            m.Click(app, menu.customMatchBTN!);
            m.Settle(() => menu.lobby!.roomItemHandler!.Children.OfType<RoomItem>().Any(r => r.nameText.Text == "Ana"), 3, $"the game in {app.Name}'s browser");
            m.Frames();
            // The item is fetched after the extra frame, and Single also fails if the browser
            // lists the same game twice.
            var item = menu.lobby!.roomItemHandler!.Children.OfType<RoomItem>().Single(r => r.nameText.Text == "Ana");
            Assert.Equal(m.Rig.Content.MapDisplayNames[1], item.mapText.Text);
            Assert.Equal(m.Rig.Content.Menu.openStatus, item.statusText.Text);
            m.Click(app, item.joinBTN);
            m.Settle(() => N(app).InRoom, 2, $"{app.Name} joined");
        }
        // The player count and the listed rows are awaited together, because the rows can follow
        // the count a little later.
        m.Settle(() => N(a).CurrentRoom!.PlayerCount == 3 && la.playerItemHandler!.Children.Count == 3, 2, "three players listed");
        m.Frames();
        Assert.Equal("Players (3/6)", la.currentNumberOfPlayersInRoomText!.Text);
        var itemsOnA = la.playerItemHandler!.Children.OfType<CustomGamePlayerItem>().ToList();
        Assert.Equal(["Ana", "Bo", "Cy"], itemsOnA.Select(i => i.playerNameText.Text));
        Assert.Equal([true, false, false], itemsOnA.Select(i => i.hostIndicator.Active));
        // The host can kick the others but not herself. On Bo's client, checked next, no row
        // offers a kick.
        Assert.Equal([false, true, true], itemsOnA.Select(i => i.kickBTN.Active));
        var itemsOnB = mb.lobby!.playerItemHandler!.Children.OfType<CustomGamePlayerItem>().ToList();
        Assert.All(itemsOnB, i => Assert.False(i.kickBTN.Active));
        Assert.True(itemsOnB[0].hostIndicator.Active);
        // Both clients see a start button, but it can be used just by the host.
        Assert.False(mb.lobby.startBTN!.IsInteractable);
        Assert.True(la.startBTN!.IsInteractable);

        // Chat both ways.
        m.Settle(() => new[] { a, b, c }.All(x => MenuRig.ChatOf(x).chatClient?.IsSubscribed(N(x).CurrentRoom!.Name) == true), 3, "chat subscribed");
        m.Type(a, MenuRig.ChatOf(a).inputField!, "ready?");
        m.Settle(() => MenuRig.ChatOf(b).messageDisplay!.Text.Contains("[<color=white>Ana</color>]: ready?"), 2, "Ana's line on Bo");
        m.Type(b, MenuRig.ChatOf(b).inputField!, "yes");
        m.Settle(() => MenuRig.ChatOf(a).messageDisplay!.Text.Contains("[<color=white>Bo</color>]: yes"), 2, "Bo's line on Ana");
        // The same line shows the sender's name in cyan on her own client and in white on Bo's.
        Assert.Contains("[<color=cyan>Ana</color>]: ready?", MenuRig.ChatOf(a).messageDisplay!.Text);
        Assert.Equal("", MenuRig.ChatOf(a).inputField!.Text);
        Assert.Contains("\nBo joined the game.", MenuRig.ChatOf(a).messageDisplay!.Text);

        // Ana kicks Cy.
        m.Click(a, itemsOnA[2].kickBTN);
        m.Settle(() => !N(c).InRoom && N(a).CurrentRoom!.PlayerCount == 2, 3, "Cy removed");
        m.Frames(2);
        // The kicked player is told the reason in the popup, while the others read in the chat
        // that he left.
        Assert.True(mc.messagePopupObj!.Active);
        Assert.Equal(LobbyBrowserUI.Kicked, mc.messagePopupText!.Text);
        Assert.Contains("\nCy left the game.", MenuRig.ChatOf(a).messageDisplay!.Text);
        Assert.Equal(2, la.playerItemHandler.Children.Count);

        // Ana starts: both load the same map, the room filled to 6 with bots.
        m.Click(a, la.startBTN);
        // Cy is gone, so two humans remain and 6 - 2 = 4 bots fill the room. Map 1 is the second
        // one, as chosen on the creation screen.
        m.Settle(() => new[] { a, b }.All(x => MatchRig.Gm(x) is { bots.Count: 4, chosenMap: 1 }), 5, "both in the match on map 1 with four bots");
        Assert.All(new[] { a, b }, x => Assert.Equal(6, N(x).CurrentRoom!.MaxPlayers));
        Assert.Equal(SceneNames.MainMenu, c.Scene.Name);
    }

    [Fact]
    public void Custom_game_creation_under_a_name_already_hosting_shows_the_failure_in_the_popup()
    {
        var m = new MenuRig();
        // Both clients carry the same nickname, and a custom room takes its host's name, so the
        // second creation collides with the first.
        var (a, b) = (m.Add("Ana"), m.Add("Ana"));
        m.ToLobby(a, b);
        MatchRig.In(a, () => Connector.instance!.CreateCustomGame(0, 4, false));
        m.Settle(() => N(a).InRoom, 2, "first game");
        var mb = MenuRig.MenuOf(b);
        m.Click(b, mb.customMatchBTN!);
        // The two clicks press "Create game" in the browser and then "Create" on the next panel,
        // both found by their position as last children.
        m.Click(b, mb.lobby!.browserFace!.Children.Last().Children.Last());
        m.Click(b, mb.lobby.createFace!.Children.Last().Children.Last());
        m.Settle(() => mb.messagePopupObj!.Active, 2, "popup");
        Assert.Equal(LobbyBrowserUI.CreationFailed, mb.messagePopupText!.Text);
        Assert.False(N(b).InRoom);
        m.Key(b, Key.Escape);
        Assert.False(mb.messagePopupObj!.Active);
    }

    /// <summary>
    /// The rows cover a chat turned off by an empty id, one refused for an unknown id, and one with
    /// a valid id whose server is not stepped. The last runs into the connect timeout of 2 seconds
    /// that MenuRig sets, within the 5 seconds allowed for the notice.
    /// </summary>
    [Theory]
    [InlineData("", ChatSystem.OffLine, true)]
    // A refusal says why and what to do.
    [InlineData("unknown-app", "Chat is unavailable: unknown chat application id 'unknown-app'; set the chat application id to one this server accepts. The game itself works as usual.", true)]
    [InlineData(Kestrow.Net.Chat.ChatSettings.DefaultAppId, ChatSystem.UnreachableLine, false)]
    public void Without_a_chat_service_the_chat_says_so_and_the_waiting_room_still_works(string appId, string line, bool serviceUp)
    {
        var m = new MenuRig(appId, serviceUp);
        var (a, b) = (m.Add("Ana"), m.Add("Bo"));
        m.ToLobby(a, b);
        MatchRig.In(a, () => Connector.instance!.CreateCustomGame(0, 2, false));
        m.Settle(() => N(a).InRoom, 2, "room");
        var chat = MenuRig.ChatOf(a);
        m.Settle(() => chat.messageDisplay!.Text.Contains(line), 5, "the chat's notice");
        m.Type(a, chat.inputField!, "anyone?");
        // A line that could not be sent must not appear in the log as if it had been.
        Assert.DoesNotContain("anyone?", chat.messageDisplay!.Text);

        MatchRig.In(b, () => N(b).JoinRoom("Ana"));
        m.Settle(() => N(b).InRoom, 2, "Bo joined");
        // With Bo in, the room of 2 is full without bots, and the start button has to work
        // although there is no chat.
        m.Click(a, MenuRig.LobbyOf(a).startBTN!);
        m.Settle(() => new[] { a, b }.All(x => x.Scene.Name == m.Rig.GameScene), 3, "the match starts");
    }

    [Fact]
    public void The_chat_logs_first_line_stands_at_the_top_of_the_view_with_no_empty_line_above_it()
    {
        var m = new MenuRig();
        var a = m.Add("Ana");
        m.ToLobby(a);
        MatchRig.In(a, () => Connector.instance!.CreateCustomGame(0, 4, false));
        m.Settle(() => N(a).InRoom, 2, "room");
        var chat = MenuRig.ChatOf(a);
        MatchRig.In(a, () => chat.SendSystemChatMessage("first"));
        MatchRig.In(a, () => chat.SendSystemChatMessage("second"));
        m.Frames(2);

        // Canvas rects have y up: the log's top line is the empty one, and it lies just above the view.
        var text = chat.messageDisplay!;
        var lines = text.GetLayout();
        // A chat line is written with a line break in front of it, so two messages give three
        // layout lines, the first of them empty.
        Assert.Equal(3, lines.Lines.Count);
        float scale = a.Ui.ScaleFactor, line = lines.LineHeight * scale, view = chat.scroll!.Rect.YMax;
        // The empty line has to be hidden above the view. With a line height of 20 and the view's
        // top at 300, the text's top must lie at 310 to 320, which puts the top of the first
        // message at 290 to 300.
        Assert.InRange(text.Rect.YMax, view + 0.5f * line, view + line);
        Assert.InRange(text.Rect.YMax - line, view - line, view);
    }

    [Fact]
    public void A_late_joiner_sees_the_last_line_of_the_history_and_every_entry_starts_with_an_empty_log()
    {
        var m = new MenuRig();
        var (a, b) = (m.Add("Ana"), m.Add("Bo"));
        m.ToLobby(a, b);
        MatchRig.In(a, () => Connector.instance!.CreateCustomGame(0, 4, false));
        m.Settle(() => N(a).InRoom, 2, "room");
        var chatA = MenuRig.ChatOf(a);
        m.Settle(() => chatA.chatClient?.IsSubscribed("Ana") == true, 3, "Ana's chat");
        foreach (var line in new[] { "first", "second", "third" })
        {
            m.Type(a, chatA.inputField!, line);
            // Waiting for each line to come back before typing the next fixes the order, so that
            // "third" is surely the last in the history.
            m.Settle(() => chatA.messageDisplay!.Text.Contains("]: " + line), 2, line);
        }

        var chatB = MenuRig.ChatOf(b);
        // The second pass enters the same room again, so lines kept from the first visit would
        // show up in the empty-log check.
        for (int entry = 0; entry < 2; entry++)
        {
            MatchRig.In(b, () => N(b).JoinRoom("Ana"));
            m.Settle(() => N(b).InRoom, 2, "Bo joined");
            Assert.Equal("", chatB.messageDisplay!.Text);
            m.Settle(() => chatB.messageDisplay!.Text.Length > 0, 3, "history");
            // Ten more frames give further history lines time to arrive. The exact comparison
            // below then shows that "third" alone was delivered.
            m.Frames(10);
            Assert.Equal("\n[<color=white>Ana</color>]: third", chatB.messageDisplay!.Text);
            MatchRig.In(b, () => N(b).LeaveRoom());
            m.Settle(() => N(b).InLobby, 2, "Bo left");
        }
        // Lines typed while nobody could chat stay in the field.
        MatchRig.In(b, () => chatB.inputField!.Text = "late");
        MatchRig.In(b, chatB.SendChatMessage);
        Assert.Equal("late", chatB.inputField!.Text);
    }

    [Fact]
    public void Keys_and_pad_move_focus_press_and_go_back()
    {
        var m = new MenuRig();
        var a = m.Add("Ana");
        m.ToLobby(a);
        var menu = MenuRig.MenuOf(a);

        // Tab walks the home panel from the name field; Enter presses.
        m.Key(a, Key.Tab);
        Assert.Same(menu.playerNameInput, a.Ui.Selected);
        // Two steps down from the name field lead to the find button, so the test depends on the
        // order of the controls on the home panel.
        m.Key(a, Key.Down);
        m.Key(a, Key.Down);
        Assert.Same(menu.findMatchBTN, a.Ui.Selected);
        m.Key(a, Key.Return);
        m.Settle(() => N(a).InRoom, 2, "matchmaking room");
        // Escape goes back: out of the room.
        m.Key(a, Key.Escape);
        m.Settle(() => N(a).InLobby, 2, "cancelled");
        m.Frames();

        // The pad: d-pad down to Settings, A opens it, B closes it.
        a.Ui.Selected = menu.findMatchBTN;
        m.Pad(a, GamepadButton.DpadDown);
        m.Pad(a, GamepadButton.DpadDown);
        // The cast gives null when the focus is on something other than a button, so the
        // comparison fails plainly instead of throwing.
        Assert.Equal("Settings", (a.Ui.Selected as UiButton)?.Label.Text);
        m.Pad(a, GamepadButton.A);
        Assert.True(menu.settingsPanel!.Active);
        // Focus is kept to the panel on top.
        m.Pad(a, GamepadButton.DpadDown);
        // Another step down must stay inside the settings panel and not reach the home panel
        // behind it.
        Assert.True(a.Ui.Selected!.IsDescendantOf(menu.settingsPanel));
        m.Pad(a, GamepadButton.B);
        Assert.False(menu.settingsPanel.Active);
    }

    [Fact]
    public void The_character_chosen_is_shown_and_sent_as_the_character_property()
    {
        var m = new MenuRig();
        var a = m.Add("Ana");
        m.ToLobby(a);
        var menu = MenuRig.MenuOf(a);
        // The selection opens from the button beside the icon. It is found as the one direct
        // button child of the icon's parent, so a second button there would break the lookup.
        m.Click(a, menu.characterIconPresenter!.Parent!.Children.OfType<UiButton>().Single());
        Assert.True(menu.characterSelectionPanel!.Active);
        var entries = menu.characterSelectionPanel.Find("characters")!.Children.OfType<CharacterSelectorItem>().ToList();
        var shipped = m.Rig.Content.CharacterList;
        // The entries must follow the order of the content list, because the position of an entry
        // is the number stored and sent as the character.
        Assert.Equal(shipped.Select(c => c.name), entries.Select(e => e.nameText.Text));
        Assert.Equal(shipped[2].maxHealth, entries[2].hp.value);
        Assert.Equal(shipped[2].moveSpeed, entries[2].ms.value);

        m.Click(a, entries[2]);
        Assert.False(menu.characterSelectionPanel.Active);
        Assert.Equal(2, MatchRig.In(a, () => DataCarrier.chosenCharacter));
        Assert.Equal(shipped[2].name, menu.characterNameText!.Text);
        Assert.Equal(m.Rig.Content.Sprites[shipped[2].icon], menu.characterIconPresenter.Sprite);
        m.Click(a, menu.findMatchBTN!);
        m.Settle(() => N(a).InRoom, 2, "room");
        // The choice becomes a player property on entering a room, which is why the test goes on
        // to find a match.
        Assert.Equal(2, N(a).LocalPlayer.CustomProperties["character"]);
    }
}
