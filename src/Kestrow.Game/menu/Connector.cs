using Kestrow.Content;

namespace Kestrow;

/// <summary>
/// The menu scene's connection and matchmaking manager: keeps the client connected, finds or creates
/// a room, writes the local player's starting properties, counts humans plus bots, grows the bot
/// roster on the master and has the master load the game scene for the room when it is full (or when
/// the host starts a custom game). It ends with the menu scene, and with it any scheduled bot creation.
/// </summary>
public sealed class Connector : Component, INetworkListener
{
    public sealed record Bot(string name, Vec3 scores, int characterUsing);

    private sealed class Statics
    {
        public Connector? instance;
        /// <summary>The program has tried to connect once; only later attempts wait out the delay.</summary>
        public bool attempted;
        public bool readyLogged;
    }

    public static Connector? instance { get => App.Current.State<Statics>().instance; private set => App.Current.State<Statics>().instance = value; }

    public string gameVersion = "0.1";
    public string gameSceneName = "";
    public int requiredPlayers;
    public string[] maps = [];
    public bool createBots;
    public float startCreatingBotsAfter;
    public float minBotCreationTime;
    public float maxBotCreationTime;
    public string[] botPrefixes = [];
    /// <summary>Number of selectable characters (the character selector's list).</summary>
    public int characterCount = 1;

    public bool inCustom;
    public int totalPlayerCount;
    public bool doneConnect;
    public float curConnectDelay;
    public Bot[] curBots = [];
    public int bnp;
    public bool loadNow;

    /// <summary>The connection problem last shown, so that retries failing the same way do not show it again.</summary>
    private string lastConnectionProblem = "";

    /// <summary>A participant left while another client was master; if the master role comes to us, we take over.</summary>
    private bool takeOverIfMaster;

    /// <summary>Seconds between losing (or never having) a connection and the next attempt.</summary>
    public const float ConnectDelay = 2f;

    private Network Net => Network.Of(App);

    public bool isInCustomGame => inCustom && Net.InRoom;

    public void Configure(ConnectorSettings s, IReadOnlyList<string> mapNames, int characters)
    {
        gameVersion = s.gameVersion;
        gameSceneName = s.gameSceneName;
        requiredPlayers = s.requiredPlayers;
        maps = mapNames.ToArray();
        createBots = s.createBots;
        startCreatingBotsAfter = s.startCreatingBotsAfter;
        minBotCreationTime = s.minBotCreationTime;
        maxBotCreationTime = s.maxBotCreationTime;
        botPrefixes = s.botPrefixes.ToArray();
        characterCount = Math.Max(1, characters);
    }

    protected override void OnStart()
    {
        instance = this;
        Net.AutomaticallySyncScene = true;
        loadNow = false;
        // Back from a match the client is still connected but outside the lobby.
        if (Net.IsConnectedAndReady && !Net.InRoom && !Net.InLobby) Net.JoinLobby();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnUpdate()
    {
        var net = Net;
        // Connection keeper.
        if (!net.IsConnected && !net.IsConnecting && doneConnect)
        {
            doneConnect = false;
            curConnectDelay = 0;
        }
        if (!doneConnect && !net.IsConnected)
        {
            // The delay spaces out retries; the program's very first attempt has nothing to wait for.
            var statics = App.State<Statics>();
            if (!statics.attempted) curConnectDelay = ConnectDelay;
            if (curConnectDelay < ConnectDelay) curConnectDelay += App.Time.DeltaTime;
            if (curConnectDelay >= ConnectDelay)
            {
                doneConnect = true;
                statics.attempted = true;
                net.Connect(gameVersion);
            }
        }

        // Match start.
        if (!net.InRoom) return;
        if (totalPlayerCount >= net.CurrentRoom!.MaxPlayers && !inCustom) loadNow = true;
        if (loadNow && net.IsMasterClient)
        {
            DropSurplusBots();
            net.SetRoomOpen(false);
            net.LoadLevel(gameSceneName);
        }
    }

    void INetworkListener.OnConnectedToServer()
    {
        lastConnectionProblem = "";
        Net.JoinLobby();
    }

    void INetworkListener.OnJoinedLobby()
    {
        // Start-up time as the player feels it: from the program's start to a menu that can find a match.
        var statics = App.State<Statics>();
        if (statics.readyLogged) return;
        statics.readyLogged = true;
        App.Log.Info($"In the lobby {App.Time.RealTimeSinceStart:0.00} s after start; the menu can find a match.");
    }

    /// <summary>The menu's popup says why the service cannot be had; the keeper above tries again regardless.</summary>
    void INetworkListener.OnDisconnectedFromServer(DisconnectCause cause, string reason)
    {
        string problem = ConnectionMessages.Describe(cause, reason);
        if (problem.Length == 0 || problem == lastConnectionProblem) return;
        lastConnectionProblem = problem;
        DataCarrier.message = problem;
    }

    /// <summary>
    /// Joins a random matchmaking room or creates one in a single request, so that players who look
    /// at the same moment are put together by the service instead of each making a room of their own.
    /// </summary>
    public void FindMatch() => Net.JoinRandomOrCreateRoom(Wire.One(Wire.Room.IsInMatchmaking, true), MatchmakingRoomOptions());

    void INetworkListener.OnJoinRandomFailed(ErrorCode code, string message)
    {
        if (!Net.IsConnectedAndReady) return;
        Net.CreateRoom(null, MatchmakingRoomOptions());
    }

    void INetworkListener.OnJoinRandomOrCreateFailed(ErrorCode code, string message) =>
        DataCarrier.message = "No match could be found or made: " + message;

    private RoomOptions MatchmakingRoomOptions() =>
        new()
        {
            MaxPlayers = (byte)Math.Clamp(requiredPlayers, 0, 255),
            IsVisible = true,
            CleanupCacheOnLeave = false,
            CustomProperties = new PropertyTable
            {
                { Wire.Room.Started, false },
                { Wire.Room.Map, App.Random.Range(0, maps.Length) },
                { Wire.Room.IsInMatchmaking, true },
            },
            LobbyProperties = Wire.Room.MatchmakingLobbyKeys.ToArray(),
        };

    public void CreateCustomGame(int selectedMap, int maxPlayers, bool allowBots)
    {
        Net.CreateRoom(Net.NickName, new RoomOptions
        {
            MaxPlayers = (byte)Math.Clamp(maxPlayers, 0, 255),
            IsVisible = true,
            CleanupCacheOnLeave = false,
            CustomProperties = new PropertyTable
            {
                { Wire.Room.Started, false },
                { Wire.Room.Map, selectedMap },
                { Wire.Room.CustomAllowBots, allowBots },
                { Wire.Room.IsInMatchmaking, false },
            },
            LobbyProperties = Wire.Room.CustomGameLobbyKeys.ToArray(),
        });
    }

    void INetworkListener.OnJoinedRoom()
    {
        var net = Net;
        var room = net.CurrentRoom!;
        inCustom = !(room.CustomProperties.TryGet(Wire.Room.IsInMatchmaking, out bool mm) && mm);
        net.SetPlayerProperties(net.LocalPlayer, Wire.One(Wire.Player.Score, Wire.Player.NotReady));
        net.SetPlayerProperties(net.LocalPlayer, new PropertyTable
        {
            { Wire.Player.Kills, 0 },
            { Wire.Player.Deaths, 0 },
            { Wire.Player.OtherScore, 0 },
            { Wire.Player.Character, DataCarrier.chosenCharacter },
        });
        UpdatePlayerCount();
        if (net.IsMasterClient && createBots && !inCustom)
        {
            curBots = [];
            Invoke(nameof(StartCreatingBots), startCreatingBotsAfter);
        }
    }

    void INetworkListener.OnPlayerEnteredRoom(NetPlayer player)
    {
        UpdatePlayerCount();
        DropSurplusBots();
    }

    void INetworkListener.OnPlayerLeftRoom(NetPlayer player)
    {
        UpdatePlayerCount();
        // The service names the new master just after the departure; take over then.
        if (!Net.IsMasterClient) takeOverIfMaster = true;
        else TakeOverBotCreation();
    }

    void INetworkListener.OnLeftRoom() => ForgetRoom();

    /// <summary>
    /// Whatever way the room was left (cancel, leave, kick, lost connection): a pending creation would
    /// otherwise write its roster into the next room joined, and a full-room flag would start it.
    /// </summary>
    private void ForgetRoom()
    {
        CancelInvoke(nameof(CreateABot));
        CancelInvoke(nameof(StartCreatingBots));
        curBots = [];
        loadNow = false;
        takeOverIfMaster = false;
        inCustom = false;
        totalPlayerCount = 0;
    }

    /// <summary>A human who joined as a bot was being added leaves the room one over: the master takes the newest bots out again.</summary>
    private void DropSurplusBots()
    {
        var room = Net.CurrentRoom;
        if (room is null || !Net.IsMasterClient || room.MaxPlayers == 0 || curBots.Length == 0) return;
        int surplus = room.PlayerCount + curBots.Length - room.MaxPlayers;
        if (surplus <= 0) return;
        curBots = curBots[..Math.Max(0, curBots.Length - surplus)];
        WriteRoster();
        UpdatePlayerCount();
    }

    void INetworkListener.OnMasterClientSwitched(NetPlayer newMaster)
    {
        if (!takeOverIfMaster) return;
        takeOverIfMaster = false;
        if (Net.IsMasterClient) TakeOverBotCreation();
    }

    private void TakeOverBotCreation()
    {
        // Custom games get their bots only when the host starts.
        if (!createBots || inCustom) return;
        curBots = GetBotList();
        Invoke(nameof(StartCreatingBots), curBots.Length == 0 ? startCreatingBotsAfter : CreationPause());
    }

    void INetworkListener.OnRoomPropertiesChanged(PropertyTable changed) => UpdatePlayerCount();

    public void UpdatePlayerCount()
    {
        var room = Net.CurrentRoom;
        if (room is null) return;
        int count = room.PlayerCount;
        if (room.CustomProperties.ContainsKey(Wire.Room.BotNames))
        {
            if (!Net.IsMasterClient) curBots = GetBotList();
            count += curBots.Length;
        }
        totalPlayerCount = count;
    }

    public Bot[] GetBotList()
    {
        var props = Net.CurrentRoom?.CustomProperties;
        if (props is null || !props.TryGet(Wire.Room.BotNames, out string[]? names)) return [];
        props.TryGet(Wire.Room.BotScores, out Vec3[]? scores);
        props.TryGet(Wire.Room.BotCharacters, out int[]? chars);
        var list = new Bot[names!.Length];
        for (int i = 0; i < names.Length; i++)
            list[i] = new Bot(names[i], scores != null && i < scores.Length ? scores[i] : Vec3.Zero, chars != null && i < chars.Length ? chars[i] : 0);
        return list;
    }

    public void StartCreatingBots()
    {
        bnp = App.Random.Range(0, 9999);
        Invoke(nameof(CreateABot), CreationPause());
    }

    public void CreateABot()
    {
        var room = Net.CurrentRoom;
        if (room is null || !Net.IsMasterClient) return;
        // A full room ends the chain: no bot beyond the room's size.
        if (room.MaxPlayers > 0 && room.PlayerCount + curBots.Length >= room.MaxPlayers) return;
        string prefix = botPrefixes.Length > 0 ? App.Random.Pick(botPrefixes) : "Bot";
        var bot = new Bot(prefix + bnp, Vec3.Zero, App.Random.Range(0, characterCount));
        bnp++;
        curBots = [.. curBots, bot];
        WriteRoster();
        Invoke(nameof(CreateABot), CreationPause());
        App.Log.Info("New bot created!");
    }

    /// <summary>The whole roster in one update, so the three arrays always agree.</summary>
    private void WriteRoster() => Net.SetRoomProperties(new PropertyTable
    {
        { Wire.Room.BotNames, curBots.Select(b => b.name).ToArray() },
        { Wire.Room.BotScores, curBots.Select(b => b.scores).ToArray() },
        { Wire.Room.BotCharacters, curBots.Select(b => b.characterUsing).ToArray() },
    });

    public void StartGame()
    {
        var room = Net.CurrentRoom;
        if (room is null || !inCustom || !Net.IsMasterClient) return;
        if (room.CustomProperties.TryGet(Wire.Room.CustomAllowBots, out bool allow) && allow)
        {
            curBots = [];
            bnp = App.Random.Range(0, 9999);
            int missing = room.MaxPlayers - totalPlayerCount;
            for (int i = 0; i < missing; i++) CreateABot();
        }
        loadNow = true;
    }

    public void CancelMatchmaking()
    {
        Net.LeaveRoom();
        ForgetRoom();
    }

    private float CreationPause() => App.Random.Range(minBotCreationTime, maxBotCreationTime);
}
