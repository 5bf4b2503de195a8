using Kestrow.Content;

namespace Kestrow;

/// <summary>
/// The character every participant plays, human or bot. Every client holds a copy of every
/// character: the owner (a human's own client, or the master for bots) reads the input and streams
/// position, aim and movement flags; every other copy interpolates between the packets.
/// This part holds the data, the creation steps, ownership, the stream and the small handlers.
/// </summary>
public partial class PlayerController : Component, INetStreamed, INetworkListener
{
    /// <summary>One selectable look: its data and the animator of its visual (shown only for the slot in use).</summary>
    public sealed class Character
    {
        public CharacterData? data;
        public Animator? animator;
    }

    /// <summary>Rate, per second, at which the owner sends state packets.</summary>
    public const int StreamRate = 24;

    public List<Character> characters = new();
    public string grenadePrefab = "";
    public float grenadeThrowForce = 20;
    public AIController? ai;
    public AudioSource? aus;
    public MovementController? movementController;
    public Transform? weaponHandler;
    public Transform? grenadePoint;
    public MeleeWeaponController? meleeWeapon;
    public SceneObject? invulnerabilityIndicator;
    public List<AudioClip> hurtSFX = new();
    public AudioClip? throwGrenadeSFX;
    /// <summary>Effect template created as a child when the character is created.</summary>
    public string spawnVFX = "";
    /// <summary>Template of the emote bubble.</summary>
    public string emotePopupPrefab = "";
    public double curTime;
    public double curPosTime;
    public double lastPosTime;
    public double timeToReachPos;
    public Vec3 positionAtLastPacket;
    public string? lastDamageDealer;
    public int curCharacter;
    public int health;
    public int lastWeaponId;
    public bool isDead;
    public Vec3 mousePos;
    public Weapon? curWeapon;
    public EmotePopup? curEmote;
    public Vec2 moveTo;
    public int curMultikill;
    public ObjectPooler? pooler;
    public bool isOnJumpPad;
    public GameManager? gm;
    public CameraController? cam;
    public Vec3 nMousePos;
    public bool shooting;
    public float xInput;
    public float curInvulnerability;
    public float curMeleeAttackRate;
    public float curMultikillDelay = 1;
    public bool moving;
    public bool isFalling;
    public bool lastFrameGrounded;
    public bool doneDeadZone;
    public float lastGroundedTime;
    public Vec3 lastAimPos;
    /// <summary>Owner: a hit came in since the last health report.</summary>
    internal bool healthReportDue;
    /// <summary>This character's death has been announced here (and its kill credited, on the killer's client).</summary>
    internal bool deathAnnounced;

    /// <summary>The character's network identity.</summary>
    public NetView? view;
    /// <summary>Where sounds and weapon numbers are looked up.</summary>
    public GameContent? content;

    private Network Net => Network.Of(App);

    // ---- queries ------------------------------------------------------------------------------

    /// <summary>A bot's character is room-owned.</summary>
    public bool isBot => view.Exists() && view!.IsRoomOwned;

    /// <summary>This client controls the character (its own, or a bot while master).</summary>
    public bool IsMine => view.Exists() && view!.IsMine;

    public bool invulnerable => gm.Exists() && curInvulnerability < gm!.invulnerabilityDuration;

    /// <summary>The participant the character belongs to: the bot's record for a bot, else the network owner.</summary>
    public NetPlayer? GetOwner()
    {
        if (isBot)
        {
            if (!gm.Exists() || !ai.Exists()) return null;
            int id = ai!.botID;
            return id >= 0 && id < gm!.bots.Count ? gm.bots[id] : null;
        }
        return view.Exists() ? view!.Owner : null;
    }

    /// <summary>The local human's own character; never a bot's.</summary>
    public bool IsPlayerOurs() => !isBot && GetOwner() is { IsLocal: true };

    /// <summary>The nickname of <see cref="GetOwner"/>, or none.</summary>
    public string? OwnerName => GetOwner()?.NickName;

    /// <summary>The look in use.</summary>
    public CharacterData? CurrentLook => curCharacter >= 0 && curCharacter < characters.Count ? characters[curCharacter].data : null;

    /// <summary>The active map of the match.</summary>
    public GameMap? CurrentMap => gm.Exists() ? gm!.ActiveMap : null;

    // ---- creation -----------------------------------------------------------------------------

    protected override void OnCreate() => view ??= GetComponent<NetView>();

    protected override void OnStart()
    {
        if (spawnVFX.Length > 0) App.Templates.Instantiate(spawnVFX, Transform.Position, Quaternion.Identity, Transform);

        gm = GameManager.instance;
        pooler = Object.Scene.FindObjectOfType<ObjectPooler>();
        cam = Object.Scene.FindObjectOfType<CameraController>();

        if (emotePopupPrefab.Length > 0)
        {
            curEmote = App.Templates.Instantiate(emotePopupPrefab, Vec3.Zero, Quaternion.Identity)?.GetComponent<EmotePopup>();
            if (curEmote != null) curEmote.owner = this;
        }

        if (gm.Exists()) gm!.playerControllers.Add(this);

        bool bot = isBot;
        if (ai.Exists())
        {
            if (bot && Wire.Templates.TryGetBotIndex(view!, out int botIndex)) ai!.InitializeBot(botIndex);
            ai!.Enabled = bot;
        }

        RestartPlayer();

        if (gm.Exists() && gm!.ui.Exists()) gm.ui!.SpawnFloatingBar(this);

        if (CurrentLook is { } look && movementController.Exists())
        {
            movementController!.moveSpeed = look.moveSpeed;
            movementController.jumpForce = look.jumpForce;
            curGrenadeCount = look.grenades;
        }

        bool mine = IsMine;
        if (mine && !bot) MatchEvents.Report(App, "spawn", ("player", OwnerName ?? ""));
        if (mine && bot) MatchEvents.Report(App, "botSpawn", ("bot", OwnerName ?? ""), ("point", new[] { Transform.Position.X, Transform.Position.Y }));
        if (mine && !bot && cam.Exists()) cam!.target = this;
        if (movementController.Exists()) movementController!.isMine = mine;

        EquipStartingWeapon();

        if (mine)
        {
            Net.SendRate = StreamRate;
            Net.StreamRate = StreamRate;
        }
    }

    /// <summary>Picks the look from the owner's "character" property and restores full health, unarmed.</summary>
    public void RestartPlayer()
    {
        var owner = GetOwner();
        if (owner != null && owner.CustomProperties.TryGet<int>(Wire.Player.Character, out int index)
            && index >= 0 && index < DataCarrier.characters.Count)
        {
            var chosen = DataCarrier.characters[index];
            for (int i = 0; i < characters.Count; i++)
                if (characters[i].data == chosen) curCharacter = i;
        }
        for (int i = 0; i < characters.Count; i++)
            if (characters[i].animator.Exists()) characters[i].animator!.Object.SetActive(i == curCharacter);
        if (CurrentLook is { } look) health = look.maxHealth;
        DisarmItem();
    }

    /// <summary>Gives the look's starting gun; a look without one stays unarmed.</summary>
    public void EquipStartingWeapon()
    {
        if (CurrentLook?.startingWeapon is not { } weapon) return;
        lastWeaponId = Wire.WeaponId.OfStartingWeapon(curCharacter);
        EquipWeapon(weapon);
    }

    protected override void OnDestroy()
    {
        if (gm.Exists()) gm!.playerControllers.Remove(this);
    }

    // ---- state stream -------------------------------------------------------------------------

    public void OnStreamWrite(NetStreamWriter stream)
    {
        if (!IsMine) return;
        stream.WritePoint(BodyPosition);
        // The aim point lies on the game's plane; copies use it for facing and the gun's angle.
        stream.WritePoint(new Vec2(mousePos.X, mousePos.Y));
        stream.Write(moving);
        stream.Write(isFalling);
        stream.WriteAxis(xInput);
    }

    public void OnStreamRead(NetStreamReader stream)
    {
        // A value of the wrong kind ends the read; what came before it stays applied.
        if (!stream.TryRead(out Vec2 pos)) return;
        moveTo = pos;
        if (!stream.TryRead(out Vec3 aim)) return;
        nMousePos = aim;
        if (!stream.TryRead(out bool walking)) return;
        moving = walking;
        if (!stream.TryRead(out bool falling)) return;
        isFalling = falling;
        if (!stream.TryRead(out float x)) return;
        xInput = x;

        curTime = 0;
        positionAtLastPacket = Transform.Position;
        lastPosTime = curPosTime;
        curPosTime = stream.Timestamp;
    }

    /// <summary>
    /// Moves a remote copy from where it stood when the last packet came to the streamed position,
    /// in as much time as separated the last two packets.
    /// </summary>
    internal void InterpolateRemote(double dt)
    {
        if (moveTo == Vec2.Zero) return;
        timeToReachPos = curPosTime - lastPosTime;
        curTime += dt;
        double ratio = curTime / timeToReachPos;
        // Two packets with one timestamp leave nothing to wait for: stand on the streamed position.
        float t = double.IsNaN(ratio) ? 1f : Math.Clamp((float)ratio, 0f, 1f);
        var target = new Vec3(moveTo.X, moveTo.Y, 0f);
        Transform.Position = positionAtLastPacket + (target - positionAtLastPacket) * t;
    }

    /// <summary>The physics body's position, or the object's when there is no body.</summary>
    public Vec2 BodyPosition
    {
        get
        {
            var rg = movementController?.rg;
            if (rg.Exists()) return rg!.Position;
            var p = Transform.Position;
            return new Vec2(p.X, p.Y);
        }
    }

    // ---- small handlers -----------------------------------------------------------------------

    /// <summary>
    /// The owner's health, the truth for every copy; a report at or below 0 while the match runs here
    /// is the owner's death report, the only way a copy dies.
    /// </summary>
    [NetRpc]
    public void UpdateOthers(int curHealth)
    {
        if (!SentByController("health report")) return;
        health = curHealth;
        if (IsMine || isDead || curHealth > 0 || !gm.Exists() || gm!.isGameOver || gm.playerRankings.Count > 0) return;
        isDead = true;
        DisarmItem();
    }

    [NetRpc]
    public void Emote(int emote)
    {
        if (curEmote.Exists() && curEmote!.isReady) curEmote.Show(emote);
    }

    void INetworkListener.OnPlayerPropertiesChanged(NetPlayer player, PropertyTable changed)
    {
        if (gm.Exists() && gm!.ui.Exists()) gm.ui!.UpdateBoards();
    }

    // ---- sounds -------------------------------------------------------------------------------

    /// <summary>Plays one of the named sounds, chosen uniformly; nothing for an empty or missing list.</summary>
    internal void PlayOneOf(IReadOnlyList<string>? names)
    {
        if (names is null || names.Count == 0 || !aus.Exists() || content is null) return;
        if (content.Sounds.TryGetValue(names[App.Random.Range(0, names.Count)], out var clip)) aus!.PlayOneShot(clip);
    }

    internal void PlayOneOf(List<AudioClip> clips)
    {
        if (clips.Count == 0 || !aus.Exists()) return;
        aus!.PlayOneShot(clips[App.Random.Range(0, clips.Count)]);
    }
}
