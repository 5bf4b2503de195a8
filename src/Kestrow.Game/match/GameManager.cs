using Kestrow.Content;

namespace Kestrow;

/// <summary>
/// The match manager of the game scene: activates the room's map, spawns the local character (and
/// the bots on the master), waits for every human to load, runs the countdown and the match clock on
/// the network clock, ends the match with a ranking, respawns the local player and goes back to the
/// menu on leaving. Room-wide decisions are the master's and travel as room properties; every
/// client changes state only when those properties change.
/// </summary>
public sealed partial class GameManager : Component, INetworkListener
{
    private sealed class Statics
    {
        public GameManager? instance;
        public bool isDraw;
    }

    private static Statics S => App.Current.State<Statics>();

    /// <summary>The scene's match manager (per app).</summary>
    public static GameManager? instance { get => S.instance; set => S.instance = value; }
    /// <summary>The ended match is a draw (per app; shared by every sort on the client).</summary>
    public static bool isDraw { get => S.isDraw; set => S.isDraw = value; }

    public string playerPrefab = "";
    public List<GameMap> maps = new();
    public int chosenMap = -1;
    public bool useMobileControls;
    public int respawnTime = 5;
    public float invulnerabilityDuration = 3f;
    public int preparationTime = 3;
    public int gameLength = 120;
    public bool showEnemyHealth;
    public bool damagePopups = true;
    public List<KillData> multiKillMessages = new();
    public float multikillDuration = 3f;
    public bool allowHurtingSelf;
    public bool deadZone;
    public float deadZoneOffset;
    public bool doCamShakesOnDamage;
    public float camShakeAmount = 0.3f;
    public float camShakeDuration = 0.1f;
    public ItemSpawner? itemSpawner;
    public ControlsManager? controlsManager;
    public UIManager? ui;
    public CameraController? gameCam;
    public bool gameStarted;
    public List<string> playerRankings = new();
    public List<NetPlayer> bots = new();
    public bool isGameOver;
    public PlayerController? ourPlayer;
    public List<PlayerController> playerControllers = new();
    public bool dead;
    public float curRespawnTime;
    public bool hasBots;
    public List<string> bn = new();
    public List<Vec3> bs = new();
    public List<int> bc = new();
    public double startTime;
    public double elapsedTime;
    public double remainingTime;
    public double gameStartsIn;
    public bool startRoundWhenTimeIsSynced;
    public bool startingCountdownStarted;
    public bool doneGameStart;
    public double deathTime;

    /// <summary>The network time of the previous frame's clock step.</summary>
    private double lastFrameNetTime;

    /// <summary>The clock origin was reset to 0.0 because at most one participant remains.</summary>
    private bool clockResetForLastOne;

    public bool countdownStarted => startingCountdownStarted;
    public float countdown => (float)(gameStartsIn - Net.Time);
    public float timeElapsed => (float)elapsedTime;
    public int remainingGameTime => (int)remainingTime;

    /// <summary>The active map, or none before the map is chosen.</summary>
    public GameMap? ActiveMap => chosenMap >= 0 && chosenMap < maps.Count ? maps[chosenMap] : null;

    private Network Net => Network.Of(App);
    private PropertyTable? RoomProps => Net.CurrentRoom?.CustomProperties;

    /// <summary>Copies the designer values from the match settings.</summary>
    public void Configure(MatchSettings s, IReadOnlyList<KillData> killTiers)
    {
        playerPrefab = s.playerPrefab;
        useMobileControls = s.useMobileControls;
        respawnTime = s.respawnTime;
        invulnerabilityDuration = s.invulnerabilityDuration;
        preparationTime = s.preparationTime;
        gameLength = s.gameLength;
        showEnemyHealth = s.showEnemyHealth;
        damagePopups = s.damagePopups;
        multiKillMessages = killTiers.ToList();
        multikillDuration = s.multikillDuration;
        allowHurtingSelf = s.allowHurtingSelf;
        deadZone = s.deadZone;
        doCamShakesOnDamage = s.doCamShakesOnDamage;
        camShakeAmount = s.camShakeAmount;
        camShakeDuration = s.camShakeDuration;
    }

    protected override void OnCreate()
    {
        instance = this;
        BuildBotRegistry();
        App.Time.SleepTimeout = AppTime.NeverSleep;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        isDraw = false;
        if (gameCam.Exists()) gameCam!.gm = this;
        if (controlsManager.Exists()) controlsManager!.mobileControls = useMobileControls;

        if (RoomProps is not { } props || !props.TryGet(Wire.Room.Map, out int map) || map < 0 || map >= maps.Count)
        {
            App.Log.Warning("The room names no playable map; the match cannot start here.");
            return;
        }
        chosenMap = map;
        for (int i = 0; i < maps.Count; i++) maps[i].Object.SetActive(i == chosenMap);
        // The dead zone is a property of the map's terrain.
        if (maps[chosenMap].data is { } data) deadZoneOffset = data.deadZoneOffset;

        Ready();
        InvokeRepeating(nameof(CheckIfAllPlayersReady), 1f, 0.5f);
        InvokeRepeating(nameof(CheckPlayersLeft), 2f, 0.5f);
        InvokeRepeating(nameof(ForceUpdatePlayerControllerList), preparationTime, 5f);
    }

    private void Ready()
    {
        Net.SetPlayerProperties(Net.LocalPlayer, Wire.One(Wire.Player.Score, Wire.Player.Ready));
        MatchEvents.Report(App, "ready", ("player", Net.NickName));
        Spawn();
        if (hasBots && Net.IsMasterClient)
            for (int k = 0; k < bots.Count; k++) SpawnBot(k);
    }

    public void CheckIfAllPlayersReady()
    {
        if (isGameOver || startingCountdownStarted) return;
        if (!Net.PlayerList.All(Wire.IsReady)) return;
        if (Net.IsMasterClient) StartGamePrepare();
    }

    private void StartGamePrepare() =>
        Net.SetRoomProperties(Wire.One(Wire.Room.GameStartsIn, Net.Time + preparationTime));

    private void StartGameTimer()
    {
        double now = Net.Time;
        if (now < 0.0001)
        {
            startRoundWhenTimeIsSynced = true;
            return;
        }
        startRoundWhenTimeIsSynced = false;
        Net.SetRoomProperties(Wire.One(Wire.Room.GameStartTime, now));
    }

    void INetworkListener.OnRoomPropertiesChanged(PropertyTable changed)
    {
        if (changed.TryGet(Wire.Room.GameStartsIn, out double startsIn))
        {
            gameStartsIn = startsIn;
            startingCountdownStarted = true;
            MatchEvents.Report(App, "countdownStarted", ("gameStartsIn", startsIn));
        }
        if (changed.TryGet(Wire.Room.GameStartTime, out double start))
        {
            startTime = start;
            clockResetForLastOne = start == 0.0;
        }
        if (changed.TryGet(Wire.Room.Rankings, out string[]? rankings))
        {
            playerRankings = rankings!.ToList();
            if (changed.TryGet(Wire.Room.Draw, out bool draw)) isDraw = draw;
            MatchEvents.Report(App, "rankings", ("rankings", rankings), ("draw", isDraw));
        }
        RefreshBotRoster(changed);
        // A bot's kill or death reaches the boards only through this array, often after the kill message.
        if (changed.ContainsKey(Wire.Room.BotScores) && ui.Exists()) ui!.UpdateBoards();
    }

    protected override void OnUpdate()
    {
        if (isGameOver) return;
        var net = Net;

        // Network times compared directly: a clock origin written this frame must not move the start.
        if (startingCountdownStarted && lastFrameNetTime >= gameStartsIn && !gameStarted && !doneGameStart)
        {
            if (net.IsMasterClient)
            {
                doneGameStart = true;
                net.SetRoomProperties(Wire.One(Wire.Room.Started, true));
                StartGameTimer();
            }
            CancelInvoke(nameof(CheckIfAllPlayersReady));
        }

        if (!gameStarted && playerRankings.Count == 0)
        {
            if (RoomProps is not { } props || !props.TryGet(Wire.Room.Started, out bool started)) return;
            gameStarted = started;
            if (started) MatchEvents.Report(App, "matchStarted");
        }

        if (startRoundWhenTimeIsSynced) StartGameTimer();

        if (dead)
        {
            if (deathTime == 0) deathTime = net.Time + respawnTime;
            curRespawnTime = (float)(deathTime - net.Time);
            if (curRespawnTime <= 0)
            {
                deathTime = 0;
                dead = false;
                Spawn();
            }
        }

        lastFrameNetTime = net.Time;
        elapsedTime = lastFrameNetTime - startTime;
        remainingTime = gameLength - FloatingRemainder(elapsedTime, gameLength);

        // An origin of 0.0 makes the elapsed time the whole network time, which ends the match only
        // once the service has run longer than a match; the last one left should not wait for that.
        if ((elapsedTime + 1.0 >= gameLength || clockResetForLastOne) && gameStarted && !isGameOver && net.IsMasterClient) EndMatch();

        if (playerRankings.Count > 0 && !isGameOver)
        {
            isGameOver = true;
            MatchEvents.Report(App, "matchOver");
        }
    }

    /// <summary>fmod: the remainder with the sign of the dividend.</summary>
    private static double FloatingRemainder(double x, double y) => x % y;

    private void EndMatch()
    {
        isDraw = true;
        var sorted = SortPlayersByScore();
        var rankings = sorted.Select(p => p.NickName).ToArray();
        if (sorted.Count < 2) isDraw = false;
        Net.SetRoomProperties(new PropertyTable { { Wire.Room.Rankings, rankings }, { Wire.Room.Draw, isDraw } });
    }

    /// <summary>The clock origin is the master's to write; the new master restarts a clock that never started.</summary>
    void INetworkListener.OnMasterClientSwitched(NetPlayer newMaster)
    {
        if (!Net.IsMasterClient) return;
        if (RoomProps is { } props && !props.ContainsKey(Wire.Room.GameStartTime)) StartGameTimer();
        if (hasBots) CatchUpBotKills();
    }

    void INetworkListener.OnPlayerLeftRoom(NetPlayer player)
    {
        if (ui.Exists()) ui!.DisplayMessage(player.NickName + " left the match", MessageType.LeftTheGame);
        if (hasBots) bots = GenerateBotNetPlayers();
        if (ui.Exists()) ui!.UpdateBoards();
        CheckPlayersLeft();
    }

    public void CheckPlayersLeft()
    {
        if (Net.CurrentRoom is not { } room) return;
        // The one left is the master, the only writer of the clock origin.
        if (Net.IsMasterClient && GetPlayerList().Count <= 1 && room.MaxPlayers >= 2)
            Net.SetRoomProperties(Wire.One(Wire.Room.GameStartTime, 0.0));
    }

    /// <summary>Characters register themselves; this only picks up ones placed on the manager's own object.</summary>
    public void ForceUpdatePlayerControllerList()
    {
        var found = Object.GetComponents<PlayerController>();
        if (found.Count > 0) playerControllers = found;
    }

    /// <summary>The in-game menu's quit control.</summary>
    public void QuitMatch() => Net.LeaveRoom();

    void INetworkListener.OnLeftRoom() => ReturnToMenu("");

    void INetworkListener.OnDisconnectedFromServer(DisconnectCause cause, string reason)
    {
        // The service's own reason ("the server is shutting down") tells the player more than the notice alone.
        string detail = ConnectionMessages.Describe(cause, reason);
        ReturnToMenu("You've been disconnected from the game!" + (detail.Length > 0 ? "\n" + detail : ""));
    }

    private void ReturnToMenu(string message)
    {
        MatchEvents.Report(App, "returnToMenu", ("message", message));
        DataCarrier.message = message;
        DataCarrier.LoadScene(SceneNames.MainMenu);
    }
}
