/*
 * Checks which chat server and application id the game ends up with, starting from the shipped
 * content. Load supplies the content, SettingsOverrides.Apply changes its chat settings in place
 * and returns a list of problems, and Resolve combines those settings with the room service's
 * host. Once a RoomClient is attached to an App, ChatAccess.SettingsFor can also take the client's
 * current host into account.
 */
using Kestrow.Engine;
using Kestrow.Net;
using Kestrow.Net.Chat;

namespace Kestrow.Content.Tests;

public class ChatSettingsTests
{
    private static GameContent Load() => ContentLoader.LoadAll(ContentPaths.Shipped()).Content!;

    [Fact]
    public void The_shipped_chat_settings_present_the_application_id_the_services_accept_by_default()
    {
        var chat = Load().Chat;
        Assert.True(chat.IsEnabled);
        Assert.Equal(ChatSettings.DefaultAppId, chat.chatAppId);
        // With no chat host of its own, chat goes wherever the room service is.
        Assert.Equal(new ChatSettings(ChatSettings.DefaultAppId, "rooms.example.org", ChatSettings.DefaultPort) { BesideRoomService = true },
            chat.Resolve("rooms.example.org"));
    }

    [Theory]
    [InlineData("", "10.0.0.7")]
    [InlineData("chat.example.org", "chat.example.org")]
    public void Chat_beside_the_room_service_follows_the_room_client_to_the_node_it_talks_to(string chatHost, string expected)
    {
        var c = Load();
        // An empty `chatHost` stands for no override at all, leaving chat without a host of its
        // own.
        if (chatHost.Length > 0) Assert.Empty(SettingsOverrides.Apply(c, [$"chatHost={chatHost}"]));
        var app = new App("chat-host", 1);
        app.SetState(c.Chat.Resolve("rooms.example.org"));
        using var client = new RoomClient();
        Network.Attach(app, client);
        // As after a redirect to another node of a cluster: the client now talks to 10.0.0.7.
        Assert.True(client.ConnectUdp("10.0.0.7", 5055, "0.1"));
        Assert.Equal(expected, ChatAccess.SettingsFor(app).Host);
    }

    [Fact]
    public void Overrides_set_the_chat_endpoint_and_an_empty_id_turns_chat_off()
    {
        var c = Load();
        Assert.Empty(SettingsOverrides.Apply(c, ["chatAppId=", "chatHost=chat.example.org", "chatPort=6000"]));
        Assert.False(c.Chat.IsEnabled);
        Assert.False(c.Chat.Resolve("rooms.example.org").IsEnabled);
        Assert.Equal(("chat.example.org", 6000), (c.Chat.Resolve("rooms.example.org").Host, c.Chat.Resolve("x").Port));
    }

    [Theory]
    [InlineData("chatPort=0", "1 to 65535")]
    [InlineData("chatPort=near", "whole number")]
    [InlineData("chatHost=two words", "not a host name")]
    public void A_bad_chat_override_is_refused_and_nothing_is_applied(string bad, string says)
    {
        var c = Load();
        // The valid override comes first on purpose: the id keeping its default shows that one bad
        // entry holds back the good ones too.
        var problems = SettingsOverrides.Apply(c, ["chatAppId=other", bad]);
        Assert.Contains(problems, p => p.Contains(says));
        Assert.Equal(ChatSettings.DefaultAppId, c.Chat.chatAppId);
    }
}
