namespace Kestrow;

// Who takes part: the humans the room lists plus one local record per bot, spawning, and ranking.
public sealed partial class GameManager
{
    private void BuildBotRegistry()
    {
        var props = RoomProps;
        hasBots = props?.ContainsKey(Wire.Room.BotNames) ?? false;
        if (!hasBots) return;
        bn = ReadList<string>(props!, Wire.Room.BotNames);
        bs = ReadList<Vec3>(props!, Wire.Room.BotScores);
        bc = ReadList<int>(props!, Wire.Room.BotCharacters);
        bots = GenerateBotNetPlayers();
    }

    private void RefreshBotRoster(PropertyTable changed)
    {
        var props = RoomProps;
        if (props is null) return;
        if (changed.ContainsKey(Wire.Room.BotNames)) { bn = ReadList<string>(props, Wire.Room.BotNames); bots = GenerateBotNetPlayers(); }
        if (changed.ContainsKey(Wire.Room.BotScores)) { bs = ReadList<Vec3>(props, Wire.Room.BotScores); bots = GenerateBotNetPlayers(); }
        if (changed.ContainsKey(Wire.Room.BotCharacters)) { bc = ReadList<int>(props, Wire.Room.BotCharacters); bots = GenerateBotNetPlayers(); }
    }

    private static List<T> ReadList<T>(PropertyTable props, string key) => props.TryGet(key, out T[]? a) ? a!.ToList() : new List<T>();

    /// <summary>Builds the bot records from the roster once; afterwards only their scores are refreshed.</summary>
    public List<NetPlayer> GenerateBotNetPlayers()
    {
        if (!hasBots) return bots;
        if (bots.Count == 0)
        {
            var made = new List<NetPlayer>(bn.Count);
            for (int k = 0; k < bn.Count; k++)
            {
                var s = k < bs.Count ? bs[k] : Vec3.Zero;
                made.Add(new NetPlayer(bn[k], 0, new PropertyTable
                {
                    { Wire.Player.Kills, Wire.BotScore.Kills(s) },
                    { Wire.Player.Deaths, Wire.BotScore.Deaths(s) },
                    { Wire.Player.OtherScore, Wire.BotScore.OtherScore(s) },
                    { Wire.Player.Bot, 0 },
                    { Wire.Player.Character, k < bc.Count ? bc[k] : 0 },
                }));
            }
            return made;
        }
        for (int k = 0; k < bots.Count && k < bs.Count; k++)
        {
            var t = bots[k].CustomProperties;
            t[Wire.Player.Kills] = Wire.BotScore.Kills(bs[k]);
            t[Wire.Player.Deaths] = Wire.BotScore.Deaths(bs[k]);
            t[Wire.Player.OtherScore] = Wire.BotScore.OtherScore(bs[k]);
        }
        return bots;
    }

    /// <summary>Publishes every bot's score as this client sees it; the last write wins.</summary>
    public void UpdateBotStats()
    {
        bs = bots.Select(b =>
        {
            var t = b.CustomProperties;
            return new Vec3(t.TryGet(Wire.Player.Kills, out int k) ? k : 0, t.TryGet(Wire.Player.Deaths, out int d) ? d : 0, t.TryGet(Wire.Player.OtherScore, out int o) ? o : 0);
        }).ToList();
        Net.SetRoomProperties(Wire.One(Wire.Room.BotScores, bs.ToArray()));
    }

    /// <summary>The room's humans in the service's order, then the bot records in bot-index order.</summary>
    public List<NetPlayer> GetPlayerList()
    {
        var humans = Net.PlayerList.ToList();
        if (hasBots) humans.AddRange(bots);
        return humans;
    }

    public PlayerSorter SortPlayers() => new();

    public List<NetPlayer> SortPlayersByScore()
    {
        var list = GetPlayerList();
        list.Sort(SortPlayers());
        return list;
    }

    /// <summary>The first registered character whose participant has this nickname (exact); none if there is none.</summary>
    public PlayerController? GetPlayerControllerOfPlayer(string name)
    {
        foreach (var pc in playerControllers)
        {
            if (!pc.Exists()) continue;
            // A character left behind by a participant who has gone has no owner record.
            if (pc.GetOwner() is { } owner && string.Equals(owner.NickName, name, StringComparison.Ordinal)) return pc;
        }
        return null;
    }

    private Vec3? RandomSpawnPoint()
    {
        var points = ActiveMap?.playerSpawnPoints;
        if (points is null || points.Count == 0) return null;
        return points[App.Random.Range(0, points.Count)];
    }

    /// <summary>
    /// The spawn point of a seat at the start of the match: humans in actor order, then the bots, each
    /// on its own point (as long as the map has enough), turned by the room's name so that seat 0 is
    /// not always on point 0. Every client works out the same seats from the same room.
    /// </summary>
    public Vec3? StartSpawnPoint(int seat)
    {
        var points = ActiveMap?.playerSpawnPoints;
        if (points is null || points.Count == 0) return null;
        int turn = (int)(StableHash(Net.CurrentRoom?.Name ?? "") % (uint)points.Count);
        return points[(seat % points.Count + turn) % points.Count];
    }

    private static uint StableHash(string s)
    {
        uint h = 2166136261;
        foreach (char ch in s) h = (h ^ ch) * 16777619;
        return h;
    }

    private int HumanSeat() => Math.Max(0, Array.FindIndex(Net.PlayerList, p => p.ActorNumber == Net.LocalActor));

    /// <summary>
    /// Creates the local player's character: on its own seat's point the first time in the match, so
    /// two players never share a point in the countdown, and on a random point after each death.
    /// </summary>
    public void Spawn()
    {
        var at = spawnedOnce ? RandomSpawnPoint() : StartSpawnPoint(HumanSeat());
        if (at is null) return;
        spawnedOnce = true;
        var obj = Net.Instantiate(playerPrefab, at.Value, Quaternion.Identity);
        ourPlayer = obj.Exists() ? obj!.GetComponent<PlayerController>() : null;
    }

    /// <summary>Master: creates bot <paramref name="bot"/>'s character as a room-owned object, first on its own seat's point.</summary>
    public void SpawnBot(int bot)
    {
        if (!Net.IsMasterClient) return;
        var at = botsSpawnedOnce.Add(bot) ? StartSpawnPoint(Net.PlayerList.Length + bot) : RandomSpawnPoint();
        if (at is null) return;
        Net.InstantiateRoomObject(playerPrefab, at.Value, Quaternion.Identity, Wire.Templates.BotData(bot));
    }

    private bool spawnedOnce;
    private readonly HashSet<int> botsSpawnedOnce = new();

    [NetRpc]
    public void SomeoneDied(string dying, string killer)
    {
        if (!SentByOwnerOf(dying)) return;
        // The owner's death report came first on the same link, so the dead copy is here; each death is told once.
        var victim = playerControllers.FirstOrDefault(pc => pc.Exists() && !pc.deathAnnounced && pc.health <= 0 && pc.OwnerName == dying);
        if (victim is null)
        {
            App.Log.Warning($"A death of '{dying}' (killer '{killer}') was refused: no character of '{dying}' has died here.");
            return;
        }
        victim.deathAnnounced = true;
        if (killer != dying && IsBotName(killer)) botKillsHeard[killer] = botKillsHeard.GetValueOrDefault(killer) + 1;
        MatchEvents.Report(App, "kill", ("dying", dying), ("killer", killer));
        if (ui.Exists()) ui!.SomeoneKilledSomeone(dying, killer);
        CreditKill(victim, dying, killer);
    }

    /// <summary>Whether the sender of <paramref name="call"/> plays <paramref name="participant"/>: its own client, or the master for a bot.</summary>
    internal bool SpeaksFor(RpcCall call, string participant) =>
        call.Sender is { } sender && (IsBotName(participant) ? sender.IsMasterClient : sender.NickName == participant);

    /// <summary>A death is reported by the dying participant's own client, or by the master for a bot.</summary>
    private bool SentByOwnerOf(string dying)
    {
        if (Net.CurrentRpc is not { } call) return true;
        bool ok = SpeaksFor(call, dying);
        if (!ok) App.Log.Warning($"A death of '{dying}' reported by {call.Who()}, who does not play that participant, was refused.");
        return ok;
    }

    /// <summary>Kills of each bot as every client hears them announced: what a new master publishes if the old one could not.</summary>
    private readonly Dictionary<string, int> botKillsHeard = new(StringComparer.Ordinal);

    /// <summary>
    /// A new master takes over the bots' counters: a kill announced while the old master was leaving
    /// may never have been credited by it, so each bot has at least the kills every client heard.
    /// </summary>
    private void CatchUpBotKills()
    {
        bool changed = false;
        foreach (var bot in bots)
        {
            int heard = botKillsHeard.GetValueOrDefault(bot.NickName);
            if (!bot.CustomProperties.TryGet(Wire.Player.Kills, out int kills) || kills < heard)
            {
                bot.CustomProperties[Wire.Player.Kills] = heard;
                changed = true;
            }
        }
        if (changed) UpdateBotStats();
    }

    internal bool IsBotName(string name) => bots.Exists(b => string.Equals(b.NickName, name, StringComparison.Ordinal));

    /// <summary>
    /// Every counter has one writer: the killer's own client (the master for a bot) credits the kill
    /// and counts the chain when it hears the death.
    /// </summary>
    private void CreditKill(PlayerController victim, string dying, string killer)
    {
        if (killer.Length == 0 || killer == dying) return;
        bool ours = string.Equals(killer, Net.NickName, StringComparison.Ordinal) && !IsBotName(killer);
        if (!ours && !(Net.IsMasterClient && IsBotName(killer))) return;
        victim.AddScore(killer, true, false, 0);
        if (!isGameOver && GetPlayerControllerOfPlayer(killer) is { } k && k.Exists()) k.CountMultikill();
    }

    public void DoEmote(int id)
    {
        if (!ourPlayer.Exists() || ourPlayer!.isDead) return;
        if (ourPlayer.GetComponent<NetView>() is { } view) Wire.Rpc.Emote.Send(view, id);
    }
}
