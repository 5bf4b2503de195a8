namespace Kestrow;

/// <summary>
/// Watches one bot on every client. When the bot's character is gone it notes the network time;
/// the master then creates a new character for the bot, at a random spawn point, once the match's
/// respawn time has passed. Other clients only note the death and wait for the master's character.
/// </summary>
public sealed class BotSpawner : Component
{
    /// <summary>Default name of the spawner's template.</summary>
    public const string Template = "BotSpawner";

    public int botId;
    public GameManager? gm;
    public PlayerController? theBot;
    private bool dead;
    private double lastDeathTime;

    private Network Net => Network.Of(App);

    /// <summary>Registers the spawner's (local, not networked) template under <paramref name="name"/>.</summary>
    public static void Register(App app, string name) => app.Templates.Register(name, root => root.AddComponent<BotSpawner>());

    /// <summary>This client's spawner of bot <paramref name="id"/>, or none.</summary>
    public static BotSpawner? Find(Scene scene, int id)
    {
        foreach (var s in scene.FindObjectsOfType<BotSpawner>())
            if (s.Exists() && s.botId == id) return s;
        return null;
    }

    /// <summary>Watches <paramref name="botPlayer"/>, the current character of bot <paramref name="botNo"/>.</summary>
    public void Initialize(int botNo, PlayerController botPlayer)
    {
        theBot = botPlayer;
        botId = botNo;
        dead = false;
    }

    /// <summary>A respawn is pending (the bot's character is gone).</summary>
    public bool IsWaiting => dead;

    protected override void OnUpdate()
    {
        if (dead)
        {
            // Nobody comes back once the match is over, bots no more than humans.
            if (Net.IsMasterClient && gm.Exists() && !gm!.isGameOver && Net.Time - lastDeathTime >= gm.respawnTime)
            {
                dead = false;
                Respawn();
            }
        }
        else if (!theBot.Exists()) Died();
    }

    public void Died()
    {
        lastDeathTime = Net.Time;
        dead = true;
    }

    /// <summary>The master creates the bot's new character at a random spawn point of the map.</summary>
    public void Respawn()
    {
        var points = gm.Exists() ? gm!.ActiveMap?.playerSpawnPoints : null;
        if (points is null || points.Count == 0) return;
        var at = points[App.Random.Range(0, points.Count)];
        var obj = Net.InstantiateRoomObject(gm!.playerPrefab, at, Quaternion.Identity, Wire.Templates.BotData(botId));
        theBot = obj.Exists() ? obj!.GetComponent<PlayerController>() : null;
    }
}
