using System.Globalization;

namespace Kestrow;

/// <summary>
/// The match's wire vocabulary in one place: room and player property keys, remote call names with
/// their targets, networked template fields and the instantiation data they carry, and the value
/// conventions that travel inside them. Every sender and receiver uses these names.
/// </summary>
public static class Wire
{
    /// <summary>Room custom properties.</summary>
    public static class Room
    {
        /// <summary>int: index of the active map (custom game: chosen; matchmaking: random).</summary>
        public const string Map = "map";
        /// <summary>bool: false at creation; true once the countdown ends.</summary>
        public const string Started = "started";
        /// <summary>bool: a custom game may be filled with bots when started.</summary>
        public const string CustomAllowBots = "customAllowBots";
        /// <summary>bool: true for matchmaking rooms, false for custom games.</summary>
        public const string IsInMatchmaking = "isInMatchmaking";
        /// <summary>string[]: bot names in roster order.</summary>
        public const string BotNames = "botNames";
        /// <summary>Vec3[]: per bot (kills, deaths, bonus score) as whole floats.</summary>
        public const string BotScores = "botScores";
        /// <summary>int[]: per bot its character index.</summary>
        public const string BotCharacters = "botCharacters";
        /// <summary>double: network time at which the countdown ends.</summary>
        public const string GameStartsIn = "gameStartsIn";
        /// <summary>double: network time at which the match clock started (0.0 when one participant remains).</summary>
        public const string GameStartTime = "gameStartTime";
        /// <summary>string[]: final ranking, highest score first; never written empty.</summary>
        public const string Rankings = "rankings";
        /// <summary>bool: written with the rankings.</summary>
        public const string Draw = "draw";

        public const string NextWeaponSpawnPrefix = "NextWeaponSpawn";
        public const string NextPowerUpSpawnPrefix = "NextPowerUpSpawn";

        /// <summary>double: next spawn attempt at weapon point <paramref name="index"/> (NextWeaponSpawn12 for 12).</summary>
        public static string NextWeaponSpawn(int index) => NextWeaponSpawnPrefix + index.ToString(CultureInfo.InvariantCulture);

        /// <summary>double: next spawn attempt at power-up point <paramref name="index"/>.</summary>
        public static string NextPowerUpSpawn(int index) => NextPowerUpSpawnPrefix + index.ToString(CultureInfo.InvariantCulture);

        /// <summary>Lobby-visible keys of a matchmaking room.</summary>
        public static readonly string[] MatchmakingLobbyKeys = [IsInMatchmaking];
        /// <summary>Lobby-visible keys of a custom game, in this order.</summary>
        public static readonly string[] CustomGameLobbyKeys = [Started, Map, CustomAllowBots, IsInMatchmaking];
    }

    /// <summary>Player custom properties.</summary>
    public static class Player
    {
        /// <summary>int: readiness marker; -1 = not ready, anything else (or absent) = ready.</summary>
        public const string Score = "score";
        public const string Kills = "kills";
        public const string Deaths = "deaths";
        /// <summary>int: bonus score from multikills.</summary>
        public const string OtherScore = "otherScore";
        /// <summary>int: index into the shared character list.</summary>
        public const string Character = "character";
        /// <summary>int 0 on locally built bot records; its presence marks a bot.</summary>
        public const string Bot = "bot";

        public const int NotReady = -1;
        public const int Ready = 0;
    }

    /// <summary>Remote call names (the handling methods' names) and the targets they are sent with.</summary>
    public static class Rpc
    {
        /// <summary>GameManager (string dying, string killer): all.</summary>
        public const string SomeoneDied = "SomeoneDied";
        /// <summary>PlayerController (string fromPlayer, int value, bool gun): projectile hit and melee all; explosions all-buffered.</summary>
        public const string Hurt = "Hurt";
        /// <summary>PlayerController (Vec3 aim, Vec2 body position): all, encrypted.</summary>
        public const string Shoot = "Shoot";
        /// <summary>PlayerController (): all.</summary>
        public const string ThrowGrenade = "ThrowGrenade";
        /// <summary>PlayerController (): all.</summary>
        public const string MeleeAttack = "MeleeAttack";
        /// <summary>PlayerController (int weapon id ≥ 0, int spawn point or -1): master, all-via-server.</summary>
        public const string GrabWeapon = "GrabWeapon";
        /// <summary>PlayerController (int power-up index, int spawn point or -1): master, all-via-server.</summary>
        public const string ReceivePowerUp = "ReceivePowerUp";
        /// <summary>PlayerController (int emote index): all.</summary>
        public const string Emote = "Emote";
        /// <summary>PlayerController (int health), from the owner only: all at death; others after a hit or a power-up.</summary>
        public const string UpdateOthers = "UpdateOthers";
        /// <summary>WeaponPickup / PowerUpPickup (): master, all.</summary>
        public const string Picked = "Picked";
        /// <summary>GrenadeController (): all.</summary>
        public const string CollisionSound = "CollisionSound";
        /// <summary>GrenadeController (): all.</summary>
        public const string Explode = "Explode";
        /// <summary>JumpPad (): all.</summary>
        public const string Jumped = "Jumped";

        public const RpcTarget SomeoneDiedTarget = RpcTarget.All;
        public const RpcTarget HurtByHitTarget = RpcTarget.All;
        public const RpcTarget HurtByExplosionTarget = RpcTarget.AllBuffered;
        public const RpcTarget ShootTarget = RpcTarget.All;
        public const RpcTarget ThrowGrenadeTarget = RpcTarget.All;
        public const RpcTarget MeleeAttackTarget = RpcTarget.All;
        public const RpcTarget PickupGrantTarget = RpcTarget.AllViaServer;
        public const RpcTarget EmoteTarget = RpcTarget.All;
        public const RpcTarget UpdateOthersAtDeathTarget = RpcTarget.All;
        /// <summary>The owner's health report after a hit or a power-up.</summary>
        public const RpcTarget UpdateOthersReportTarget = RpcTarget.Others;
        public const RpcTarget PickedTarget = RpcTarget.All;
        public const RpcTarget GrenadeTarget = RpcTarget.All;
        public const RpcTarget JumpedTarget = RpcTarget.All;
    }

    /// <summary>
    /// Networked templates are named by these setting fields; each is placed with the identity rotation
    /// and carries the instantiation data described.
    /// </summary>
    public static class Templates
    {
        /// <summary>GameManager.playerPrefab: no data for a human; [int bot index] for a room-owned bot.</summary>
        public const string PlayerPrefabField = "playerPrefab";
        /// <summary>PlayerController.grenadePrefab: [Vec2 throw impulse, string thrower's nickname].</summary>
        public const string GrenadePrefabField = "grenadePrefab";
        /// <summary>ItemSpawner.weaponPickupPrefab: <see cref="PickupData"/>.</summary>
        public const string WeaponPickupPrefabField = "weaponPickupPrefab";
        /// <summary>ItemSpawner.powerUpPickupPrefab: <see cref="PickupData"/>.</summary>
        public const string PowerUpPickupPrefabField = "powerUpPickupPrefab";

        /// <summary>Index of the bot index in a bot character's data.</summary>
        public const int BotIndex = 0;
        public const int GrenadeImpulse = 0;
        public const int GrenadeThrower = 1;

        public static object?[] BotData(int bot) => [bot];
        public static object?[] GrenadeData(Vec2 impulse, string thrower) => [impulse, thrower];

        /// <summary>A character is a bot exactly when it is room-owned; its first value is then its bot index.</summary>
        public static bool TryGetBotIndex(NetView view, out int bot)
        {
            bot = -1;
            if (!view.IsRoomOwned || view.InstantiationData.Length <= BotIndex || view.InstantiationData[BotIndex] is not int b) return false;
            bot = b;
            return true;
        }
    }

    /// <summary>Instantiation data of a weapon or power-up pickup.</summary>
    public static class PickupData
    {
        /// <summary>int: random index into the map's spawnable list.</summary>
        public const int RandomIndex = 0;
        /// <summary>int: the spawn point index when that point has a fixed item, else -1.</summary>
        public const int FixedPoint = 1;
        /// <summary>int: the spawn point index (restarts that point's timer when picked).</summary>
        public const int SpawnPoint = 2;
        public const int NoFixedPoint = -1;

        public static object?[] Make(int random, int fixedPoint, int spawnPoint) => [random, fixedPoint, spawnPoint];

        public static bool TryRead(object?[] data, out int random, out int fixedPoint, out int spawnPoint)
        {
            random = fixedPoint = spawnPoint = -1;
            if (data.Length < 3 || data[RandomIndex] is not int r || data[FixedPoint] is not int f || data[SpawnPoint] is not int s) return false;
            (random, fixedPoint, spawnPoint) = (r, f, s);
            return true;
        }
    }

    /// <summary>
    /// Weapon ids (in Hurt and GrabWeapon): 0 or more indexes the active map's spawnable weapons; a
    /// negative id n is the starting weapon of character slot -n-1 (slot 0 is -1, slot 2 is -3).
    /// </summary>
    public static class WeaponId
    {
        public static int OfStartingWeapon(int characterSlot) => -(characterSlot + 1);
        public static bool IsStartingWeapon(int id) => id < 0;
        public static int CharacterSlot(int id) => -id - 1;
    }

    /// <summary>Bot score entries travel as whole floats; readers take the nearest integer of each.</summary>
    public static class BotScore
    {
        public static Vec3 Make(int kills, int deaths, int otherScore) => new(kills, deaths, otherScore);
        public static int Kills(Vec3 s) => (int)MathF.Round(s.X);
        public static int Deaths(Vec3 s) => (int)MathF.Round(s.Y);
        public static int OtherScore(Vec3 s) => (int)MathF.Round(s.Z);
    }

    /// <summary>
    /// Every game value has one writer, and the room service holds each client to it: room-wide
    /// decisions and the open flag are the master's; a participant's readiness, counters and
    /// character are its own client's; the calls that act for a character come from the client that
    /// controls it, and pickup grants from the master. Calls named by nickname (hits, death notices)
    /// are checked by their receivers.
    /// </summary>
    public static WritePolicy Policy()
    {
        var p = new WritePolicy { RoomDefault = WriteRule.MasterOnly, PlayerDefault = WriteRule.OwnPlayerOnly, RoomFlags = WriteRule.MasterOnly };
        foreach (var key in new[]
        {
            Room.Map, Room.Started, Room.CustomAllowBots, Room.IsInMatchmaking, Room.BotNames, Room.BotScores, Room.BotCharacters,
            Room.GameStartsIn, Room.GameStartTime, Room.Rankings, Room.Draw,
        }) p.RoomKeys[key] = WriteRule.MasterOnly;
        p.RoomKeyPrefixes[Room.NextWeaponSpawnPrefix] = WriteRule.MasterOnly;
        p.RoomKeyPrefixes[Room.NextPowerUpSpawnPrefix] = WriteRule.MasterOnly;
        foreach (var key in new[] { Player.Score, Player.Kills, Player.Deaths, Player.OtherScore, Player.Character })
            p.PlayerKeys[key] = WriteRule.OwnPlayerOnly;
        foreach (var call in new[] { Rpc.Shoot, Rpc.ThrowGrenade, Rpc.MeleeAttack, Rpc.UpdateOthers, Rpc.Emote, Rpc.CollisionSound, Rpc.Explode })
            p.Calls[call] = WriteRule.ControllerOnly;
        foreach (var call in new[] { Rpc.GrabWeapon, Rpc.ReceivePowerUp, Rpc.Picked })
            p.Calls[call] = WriteRule.MasterOnly;
        return p;
    }

    /// <summary>Score of any participant, human or bot: kills − deaths + otherScore (each an int property; absent reads 0).</summary>
    public static int ScoreOf(NetPlayer p)
    {
        var t = p.CustomProperties;
        return IntOr0(t, Player.Kills) - IntOr0(t, Player.Deaths) + IntOr0(t, Player.OtherScore);
    }

    /// <summary>"score" as the readiness check reads it: absent counts as ready.</summary>
    public static bool IsReady(NetPlayer p) => !(p.CustomProperties.TryGet(Player.Score, out int s) && s == Player.NotReady);

    /// <summary>One int score property of a participant; absent reads 0.</summary>
    public static int IntOf(NetPlayer p, string key) => IntOr0(p.CustomProperties, key);

    private static int IntOr0(PropertyTable t, string key) => t.TryGet(key, out int v) ? v : 0;

    /// <summary>A room-wide write with one key.</summary>
    public static PropertyTable One(string key, object? value) => new() { { key, value } };
}
