using Kestrow.Content;

namespace Kestrow;

/// <summary>
/// The character template and the scene objects of this subsystem, built from content: every look
/// of the character list on one body, colliders tagged "Player", the weapon holder, the grenade
/// point, the melee weapon and the emote bubble; and the jump pads of each map.
/// </summary>
public static class PlayerTemplates
{
    /// <summary>Scene view ids of jump pads: pad k of map m is <c>JumpPadViewBase + m × MaxPadsPerMap + k</c>.</summary>
    public const int JumpPadViewBase = 600;
    public const int MaxPadsPerMap = 40;
    public const int CharacterSortingOrder = 10;

    /// <summary>Registers the networked character template (named by the match's player template setting) and the emote bubble.</summary>
    public static void Register(App app, GameContent content)
    {
        app.Templates.Register(content.Match.playerPrefab, root => BuildCharacter(root, content));
        EmotePopup.Register(app, content);
        BotSpawner.Register(app, content.Bots.botSpawnerPrefab);
    }

    private static void BuildCharacter(SceneObject root, GameContent content)
    {
        var t = content.Player;
        root.Tag = GameTags.Player;
        root.AddComponent<NetView>();

        var rg = root.AddComponent<Rigidbody2D>();
        rg.Mass = t.mass;
        rg.GravityScale = t.gravityScale;
        var body = root.AddComponent<BoxCollider2D>();
        body.Size = t.colliderSize;
        body.Offset = t.colliderOffset;
        // Walls must not hold a character that pushes against them in the air; walking speed is set each step anyway.
        body.Friction = 0f;
        var aus = root.AddComponent<AudioSource>();

        var mc = RecordBinder.Bind(t, root.AddComponent<MovementController>());
        mc.rg = rg;

        var pc = RecordBinder.Bind(t, root.AddComponent<PlayerController>());
        pc.content = content;
        pc.aus = aus;
        pc.movementController = mc;
        pc.hurtSFX = t.hurtSFX.Select(n => content.Sounds.GetValueOrDefault(n)).OfType<AudioClip>().ToList();
        pc.throwGrenadeSFX = content.Sounds.GetValueOrDefault(t.throwGrenadeSFX);
        pc.emotePopupPrefab = EmotePopup.Template;

        // The brain comes after the character so that the character's start sets it up first.
        pc.ai = root.AddComponent<AIController>();
        RecordBinder.Bind(content.Bots, pc.ai);

        foreach (var look in content.CharacterList)
        {
            var visual = new SceneObject("Look " + look.name, root.Transform);
            var sr = visual.AddComponent<SpriteRenderer>();
            sr.SortingOrder = CharacterSortingOrder;
            var anim = visual.AddComponent<Animator>();
            anim.Controller = CharacterAnimator.Build(content.AnimationsOf(look));
            visual.AddComponent<FootstepsAudioManager>().player = pc;
            visual.SetActive(false);
            pc.characters.Add(new PlayerController.Character { data = look, animator = anim });
        }

        pc.weaponHandler = Child(root, "WeaponHandler", t.weaponHandler).Transform;
        // Held by the weapon holder, so a throw follows the aim of the gun.
        pc.grenadePoint = Child(pc.weaponHandler.Owner, "GrenadePoint", t.grenadePoint).Transform;
        pc.meleeWeapon = BuildMelee(Child(root, "MeleeWeapon", content.Melee.offset), content);

        var shield = Child(root, "Invulnerability", Vec2.Zero);
        Visuals.Show(shield, t.invulnerabilityIndicator, content, CharacterSortingOrder + 1);
        pc.invulnerabilityIndicator = shield;
    }

    /// <summary>The melee weapon: its hit-box numbers, sounds, and a graphic that shows only while the swing plays.</summary>
    private static MeleeWeaponController BuildMelee(SceneObject obj, GameContent content)
    {
        var d = content.Melee;
        var m = RecordBinder.Bind(d, obj.AddComponent<MeleeWeaponController>());
        m.attackSFX.AddRange(d.attackSFX.Select(n => content.Sounds.GetValueOrDefault(n)).OfType<AudioClip>());
        m.aus = obj.AddComponent<AudioSource>();

        var graphic = new SceneObject("Graphic", obj.Transform);
        var sr = graphic.AddComponent<SpriteRenderer>();
        sr.Sprite = content.Sprites.GetValueOrDefault(d.weaponGraphic);
        sr.SortingOrder = CharacterSortingOrder + 2;
        m.weaponGraphic = graphic;

        var anim = obj.AddComponent<Animator>();
        anim.Target = sr;
        anim.Controller = new AnimatorController()
            .AddState(new AnimatorState { Name = "Idle", Loop = true, Duration = 1f, Pose = (_, _) => graphic.SetActive(false) }, isDefault: true)
            .AddState(new AnimatorState { Name = MeleeWeaponController.AttackState, Clip = content.Animations.GetValueOrDefault(d.animator), Pose = (_, _) => graphic.SetActive(true) })
            .AddTransition(new AnimatorTransition { From = MeleeWeaponController.AttackState, To = "Idle", AtEnd = true });
        m.animator = anim;
        return m;
    }

    private static SceneObject Child(SceneObject root, string name, Vec2 offset)
    {
        var o = new SceneObject(name, root.Transform);
        o.Transform.LocalPosition = new Vec3(offset, 0f);
        return o;
    }

    /// <summary>Places a map's jump pads under its object, each a scene object with a fixed view id.</summary>
    public static void PlaceJumpPads(SceneObject mapRoot, MapData map, int mapIndex, GameContent content)
    {
        var s = content.JumpPad;
        var launch = content.Sounds.GetValueOrDefault(s.launch);
        int count = Math.Min(map.jumpPads.Count, MaxPadsPerMap);
        if (map.jumpPads.Count > MaxPadsPerMap)
            App.Current.Log.Warning($"Map '{map.name}' has {map.jumpPads.Count} jump pads; only the first {MaxPadsPerMap} are placed.");
        for (int k = 0; k < count; k++)
        {
            int viewId = JumpPadViewBase + mapIndex * MaxPadsPerMap + k;
            if (viewId > Kestrow.Net.Wire.Protocol.MaxSceneViewId)
            {
                App.Current.Log.Warning($"Map '{map.name}' is number {mapIndex + 1}; only the first {(Kestrow.Net.Wire.Protocol.MaxSceneViewId - JumpPadViewBase + 1) / MaxPadsPerMap} maps get jump pads.");
                return;
            }
            var placement = map.jumpPads[k];
            var o = new SceneObject("JumpPad " + k, mapRoot.Transform) { Tag = GameTags.JumpPad };
            o.Transform.Position = new Vec3(placement.position, 0f);
            o.AddComponent<NetView>().ViewId = viewId;
            var trigger = o.AddComponent<BoxCollider2D>();
            trigger.IsTrigger = true;
            trigger.Size = s.triggerSize;
            trigger.Offset = new Vec2(0f, s.triggerSize.Y / 2f);
            Visuals.Show(o, s.animation, content, 1);
            var pad = o.AddComponent<JumpPad>();
            pad.force = placement.force;
            pad.launch = launch;
            pad.aus = o.AddComponent<AudioSource>();
        }
    }
}
