using Kestrow.Engine;
using Kestrow.Game.Tests.Match;
using Kestrow.Net.Chat;
using Kestrow.Server.Chat;

namespace Kestrow.Game.Tests.Menu;

/// <summary>
/// Clients showing the real menu on the lockstep host, with the room service and a chat service in
/// memory on one clock, driven through pointer, key and pad events as a player would.
/// </summary>
internal sealed class MenuRig
{
    public readonly MatchRig Rig;
    public readonly InMemoryChatHub Chat;

    /// <param name="chatAppId">The id the clients present; empty turns the chat off, an unknown one is refused.</param>
    public MenuRig(string chatAppId = ChatSettings.DefaultAppId, bool chatServiceUp = true, params string[] settings)
    {
        InMemoryChatHub? chat = null;
        Rig = new MatchRig(new[] { "requiredPlayers=4", "createBots=true", "startCreatingBotsAfter=3", "minBotCreationTime=1", "maxBotCreationTime=3", "preparationTime=1" }.Concat(settings),
            setup: a =>
            {
                a.SetState(new ChatSettings(chatAppId));
                a.SetState(new ChatAccess.Factory(l => new ChatClient(l, chat!.Protocol, chat.Clock) { ConnectTimeout = 2 }));
            });
        // The chat service trusts the tickets this room service gives its sessions.
        Chat = chat = new InMemoryChatHub(new ChatServerOptions { Tickets = Rig.Hub.Server.ChatTickets }, clock: Rig.Hub.Clock);
        if (chatServiceUp) Rig.Host.AddTicker(_ => Chat.StepServer());
    }

    public App Add(string nick, bool storedName = true)
    {
        var app = Rig.AddClient(nick);
        if (!storedName) app.Prefs.DeleteKey(SampleMainMenu.NameKey);
        return app;
    }

    public void ToMenu(params App[] apps)
    {
        Rig.ToMenu(apps);
        Frames(2);
    }

    public void ToLobby(params App[] apps)
    {
        ToMenu(apps);
        Rig.Settle(() => apps.All(a => MatchRig.NetOf(a).InLobby), 5, "lobby");
        Frames(2);
    }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Rig.Host.Step();
    }

    public static SampleMainMenu MenuOf(App app) => MatchRig.In(app, () => app.Scene.FindObjectOfType<SampleMainMenu>()!);
    public static LobbyBrowserUI LobbyOf(App app) => MenuOf(app).lobby!;
    public static SettingsScreen SettingsOf(App app) => MatchRig.In(app, () => app.Scene.FindObjectOfType<SettingsScreen>()!);
    public static ChatSystem ChatOf(App app) => LobbyOf(app).chatSystem!;

    /// <summary>Presses and releases the mouse over the element, a frame each.</summary>
    public void Click(App app, UiElement e)
    {
        Assert.True(e.ActiveInHierarchy, $"{e} is not shown on {app.Name}");
        app.Input.PointerPosition = app.Ui.CanvasToScreen(e.Rect.Center);
        app.Input.SetMouseButton(MouseButton.Left, true);
        Frames();
        app.Input.SetMouseButton(MouseButton.Left, false);
        Frames();
    }

    public void Key(App app, Key key)
    {
        app.Input.SetKey(key, true);
        Frames();
        app.Input.SetKey(key, false);
        Frames();
    }

    public void Pad(App app, GamepadButton button)
    {
        app.Input.GamepadConnected = true;
        app.Input.SetGamepadButton(button, true);
        Frames();
        app.Input.SetGamepadButton(button, false);
        Frames();
    }

    /// <summary>Clicks into the field, types the text and presses Enter.</summary>
    public void Type(App app, UiInputField field, string text)
    {
        Click(app, field);
        app.Input.TypedText = text;
        Frames();
        Key(app, Engine.Key.Return);
    }

    public void Settle(Func<bool> condition, double seconds = 5, string what = "condition") => Rig.Settle(condition, seconds, what);
}
