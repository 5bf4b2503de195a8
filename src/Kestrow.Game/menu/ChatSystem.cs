using Kestrow.Net.Chat;

namespace Kestrow;

/// <summary>
/// The waiting room's chat: on entering a room it connects to the chat service and subscribes to the
/// channel named after the room; typed lines are published there and every line (and the local system
/// lines about joins and leaves) goes into one scrolling text. Without a chat service the menu works on
/// and the chat says why it is quiet.
/// </summary>
public sealed class ChatSystem : Component, IChatClientListener, INetworkListener
{
    public const int HistoryCount = 5;
    public const string OffLine = "Chat is off (no chat service is configured).";
    public const string UnreachableLine = "Chat is unavailable: the chat service cannot be reached. The game itself works as usual.";

    public UiText? messageDisplay;
    public UiInputField? inputField;
    public UiScrollView? scroll;
    public ChatClient? chatClient;
    public LayoutGroup? vlg;
    private float? logTopPadding;

    private bool reachedService;
    private bool toldUnavailable;

    public bool HasChatAppID => ChatAccess.AppId(App).Length > 0;

    private Network Net => Network.Of(App);

    protected override void OnStart()
    {
        vlg = messageDisplay?.Parent?.LayoutGroup;
        inputField?.OnSubmit.AddListener(_ => SendChatMessage());
    }

    protected override void OnUpdate()
    {
        chatClient?.Service();
        if (chatClient != null && !reachedService && chatClient.State == ChatState.Disconnected) Unavailable();
    }

    protected override void OnDestroy()
    {
        chatClient?.Disconnect();
        chatClient?.Dispose();
        chatClient = null;
    }

    void INetworkListener.OnJoinedRoom()
    {
        if (messageDisplay != null) messageDisplay.Text = "";
        ConnectToChat();
    }

    void INetworkListener.OnLeftRoom()
    {
        // Our own disconnect is no outage to report.
        reachedService = true;
        chatClient?.Disconnect();
    }

    public void ConnectToChat()
    {
        reachedService = toldUnavailable = false;
        if (!HasChatAppID)
        {
            SendSystemChatMessage(OffLine);
            return;
        }
        chatClient?.Dispose();
        chatClient = ChatAccess.Create(App, this);
        if (!chatClient.Connect(ChatAccess.AppId(App), Connector.instance?.gameVersion ?? "0.1", Net.Client)) Unavailable();
    }

    private void Unavailable()
    {
        if (toldUnavailable) return;
        toldUnavailable = true;
        // A refusal names its cause and what to do (another player chats under this name, ...).
        bool refused = chatClient is { LastDisconnectCause: DisconnectCause.Rejected } c && c.LastDisconnectReason.Length > 0;
        SendSystemChatMessage(refused ? RefusedLine(chatClient!.LastDisconnectReason) : UnreachableLine);
    }

    public static string RefusedLine(string reason) => "Chat is unavailable: " + reason.TrimEnd('.') + ". The game itself works as usual.";

    public void SendChatMessage()
    {
        var text = inputField?.Text ?? "";
        if (text.Trim().Length == 0 || chatClient == null || !Net.InRoom || !chatClient.CanChat) return;
        if (chatClient.Publish(Net.CurrentRoom!.Name, text)) inputField!.Text = "";
    }

    public void SendSystemChatMessage(string message) => DisplayChat(message, "", false, true);

    public void DisplayChat(string message, string from, bool ours, bool systemMessage)
    {
        if (messageDisplay == null) return;
        string line = systemMessage
            ? "\n" + message
            : "\n[" + (ours ? "<color=cyan>" : "<color=white>") + from + "</color>]: " + message;
        messageDisplay.Text += line;
        if (vlg != null)
        {
            // Every line starts with a newline, so the log's first line is always empty: the log sits a
            // line higher, that empty line above the view's clipped top edge.
            logTopPadding ??= vlg.Padding.Top;
            vlg.Padding = vlg.Padding with { Top = logTopPadding.Value - messageDisplay.GetLayout().LineHeight };
        }
        App.Ui.LayoutNow();
        scroll?.ScrollToBottom();
    }

    // ---- chat service notices -------------------------------------------------------------------

    public void OnConnected()
    {
        reachedService = true;
        if (Net.CurrentRoom is { } room) chatClient?.Subscribe(room.Name, HistoryCount);
    }

    public void OnMessagesReceived(string channel, IReadOnlyList<string> senders, IReadOnlyList<object> messages)
    {
        if (senders.Count == 0 || messages.Count == 0) return;
        string sender = senders[^1];
        string text = messages[^1]?.ToString() ?? "";
        DisplayChat(text, sender, sender == Net.NickName, false);
    }

    public void OnPrivateMessage(string sender, object message, string channelName)
    {
        if (message is byte[] bytes) App.Log.Info("Message with byte[].Length: " + bytes.Length);
    }

    public void OnUserUnsubscribed(string channel, string userId) =>
        App.Log.Info(string.Format("OnUserUnsubscribed: channel=\"{0}\" userId=\"{1}\"", channel, userId));

    public void OnDebugOutput(ChatDebugLevel level, string message)
    {
        switch (level)
        {
            case ChatDebugLevel.Error: App.Log.Error(message); break;
            case ChatDebugLevel.Warning: App.Log.Warning(message); break;
            default: App.Log.Info(message); break;
        }
    }
}
