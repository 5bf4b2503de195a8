/*
 * Turns content records into object templates and the scene's pools. RegisterTemplates hands
 * App.Templates a builder per effect, projectile and weapon, plus one for the grenade and two for
 * the pickups; each builder adds components to the root it is given and wires their references to
 * one another. The builders share one Visuals instance, and with it the animator controllers it
 * caches. AddPooler makes pools that refer to templates by name, so the templates must be
 * registered before the pooler makes its start-up copies.
 */
using Kestrow.Content;

namespace Kestrow;

/// <summary>
/// Builds the combat objects from content: the effect, projectile and weapon templates (each named
/// by its asset name), the networked grenade and pickup templates, and the scene's object pooler.
/// </summary>
public static class CombatSetup
{
    /// <summary>Drawing order of the combat pictures against the world and the characters.</summary>
    // Characters draw at 10: guns in hand above them, shots and grenades above both.
    public const int WeaponOrder = 11, ProjectileOrder = 13, PickupOrder = 4, PickupItemOrder = 5, GrenadeOrder = 13;

    /// <summary>Registers every combat template of <paramref name="content"/> on the app.</summary>
    public static void RegisterTemplates(App app, GameContent content)
    {
        // Resolves to the nested Visuals class, which hides the static Kestrow.Visuals here. The
        // builders below capture this one instance, so it lives on with them.
        var visuals = new Visuals(content);
        foreach (var effect in content.Effects.Values)
        {
            var e = effect;
            // The key is the record's own name, while projectiles and weapons use their dictionary
            // key. The builder is only handed over here, so a missing sprite, sound or clip shows
            // up when a copy is built, not at registration.
            app.Templates.Register(e.name, root => BuildEffect(root, e, content, visuals));
        }
        foreach (var (name, projectile) in content.Projectiles)
        {
            var p = projectile;
            app.Templates.Register(name, root => BuildProjectile(root, p, content, visuals));
        }
        foreach (var (name, weapon) in content.Weapons)
        {
            var w = weapon;
            app.Templates.Register(name, root => BuildWeapon(root, w, content, visuals));
        }
        app.Templates.Register(content.Player.grenadePrefab, root => BuildGrenade(root, content, visuals));
        // Weapon name to sprite name, worked out once so that the weapon pickups share one table.
        var weaponSprites = content.Weapons.ToDictionary(kv => kv.Key, kv => kv.Value.spriteRenderer);
        app.Templates.Register(content.ItemSpawner.weaponPickupPrefab, root =>
        {
            var pickup = BuildPickup<WeaponPickup>(root, content, visuals);
            pickup.pickUpEffect = content.ItemSpawner.weaponPickUpEffect;
            pickup.weaponSprites = weaponSprites;
        });
        app.Templates.Register(content.ItemSpawner.powerUpPickupPrefab, root => BuildPickup<PowerUpPickup>(root, content, visuals));
    }

    /// <summary>The scene's object pooler with the content's pools, on a new scene object.</summary>
    public static ObjectPooler AddPooler(GameContent content)
    {
        var obj = new SceneObject("ObjectPooler");
        var pooler = obj.AddComponent<ObjectPooler>();
        // ToArray runs the query at once, so each Pool is made a single time and keeps its state.
        // Set this before the pooler warms: Warm runs once, and pools assigned later would get no
        // start-up copies.
        pooler.pools = content.Pools.Select(p => new Pool
        {
            poolName = p.poolName,
            prefab = p.prefab,
            startingQuantity = p.startingQuantity,
            startingParent = p.startingParent is { } parent ? Holder(obj.Scene, parent) : null,
        }).ToArray();
        return pooler;
    }

    /// <summary>The object named <paramref name="name"/> that pooled copies start under, made when missing.</summary>
    private static Transform Holder(Scene scene, string name)
    {
        // The first live object with exactly this name wins; destroyed ones are skipped so that
        // copies are not parented to a dead object.
        foreach (var o in scene.Objects)
            if (o.IsAlive && o.Name == name) return o.Transform;
        return new SceneObject(name, scene: scene).Transform;
    }

    // ---- builders -----------------------------------------------------------------------------

    private static void BuildEffect(SceneObject root, EffectData e, GameContent content, Visuals visuals)
    {
        var renderer = root.AddComponent<SpriteRenderer>();
        renderer.SortingOrder = e.sortingOrder;
        if (e.animation is { } anim) visuals.Animate(root, anim);
        RecordBinder.Bind(e, root.AddComponent<AutoDestroy>());
        // An effect that does not turn gets no AutoSpin, which spares it a per-frame update with
        // nothing to do.
        if (e.speed != Vec3.Zero) RecordBinder.Bind(e, root.AddComponent<AutoSpin>());
        if (e.sound is { } sound)
        {
            var es = root.AddComponent<EffectSound>();
            es.aus = root.AddComponent<AudioSource>();
            es.clip = content.Sounds[sound];
        }
        // The digits hang on this exact name and on the absence of an animation; renaming the
        // effect or animating it would leave DamagePopup off.
        if (e.animation is null && e.name == "DamagePopup") AddDamageNumber(root, content, e);
    }

    private static void AddDamageNumber(SceneObject root, GameContent content, EffectData e)
    {
        var s = content.UI.damagePopup;
        var popup = RecordBinder.Bind(s, root.AddComponent<DamagePopup>());
        // The order matters: DamagePopup picks a sprite by the character minus '0', so index 7
        // must hold the picture of a 7.
        for (int i = 0; i < 10; i++) popup.digits[i] = content.Sprites[s.digits[i]];
        // Five places cover any damage the content allows.
        for (int i = 0; i < 5; i++)
        {
            // Places are children of the popup, so they rise with it. For a damage of 125 ShowText
            // fills the first three, centres them and switches the other two off.
            var place = new SceneObject("Digit", root.Transform).AddComponent<SpriteRenderer>();
            place.SortingOrder = e.sortingOrder;
            popup.places.Add(place);
        }
    }

    private static void BuildProjectile(SceneObject root, ProjectileData d, GameContent content, Visuals visuals)
    {
        var body = new SceneObject("Body", root.Transform);
        visuals.Add(body, d.spriteObj, ProjectileOrder);
        var p = RecordBinder.Bind(d, root.AddComponent<Projectile>());
        p.spriteObj = body;
        p.explosionVFX = d.explosionVFX ?? "";
        if (d.trail is { } trail)
        {
            var smoke = RecordBinder.Bind(trail, root.AddComponent<SmokeTrail>());
            smoke.projectile = p;
            smoke.puff = content.Animations[trail.puff];
            // One below the shot gives 12, so the smoke draws behind the projectile at 13 but
            // still over a gun at 11.
            smoke.sortingOrder = ProjectileOrder - 1;
        }
    }

    private static void BuildWeapon(SceneObject root, WeaponData d, GameContent content, Visuals visuals)
    {
        var renderer = root.AddComponent<SpriteRenderer>();
        renderer.Sprite = content.Sprites[d.spriteRenderer];
        renderer.SortingOrder = WeaponOrder;
        var muzzle = new SceneObject("ShootPoint", root.Transform);
        muzzle.Transform.LocalPosition = new Vec3(d.shootPoint, 0f);
        var flash = new SceneObject(d.muzzleFlash, muzzle.Transform);
        // The flash is built straight onto a child of the muzzle instead of being copied from its
        // template, so it follows the weapon. Its effect needs disableOnly to be shown again and
        // again, since AutoDestroy otherwise destroys the object after its first showing.
        BuildEffect(flash, content.Effects[d.muzzleFlash], content, visuals);

        var w = RecordBinder.Bind(d, root.AddComponent<Weapon>());
        foreach (var s in d.shoot) w.shoot.Add(content.Sounds[s]);
        foreach (var s in d.dry) w.dry.Add(content.Sounds[s]);
        w.hudIcon = content.Sprites[d.hudIcon];
        w.muzzleFlash = flash;
        w.shootPoint = muzzle.Transform;
        w.spriteRenderer = renderer;
    }

    private static void BuildGrenade(SceneObject root, GameContent content, Visuals visuals)
    {
        var d = content.Grenade;
        // Queries skip grenades: shots fly past them and a copy's path check does not find itself.
        root.Layer = Layers.IgnoreQueries;
        // Must sit on the root beside GrenadeController, which finds its view with GetComponent
        // when it is created.
        root.AddComponent<NetView>();
        var rg = root.AddComponent<Rigidbody2D>();
        rg.Mass = d.mass;
        rg.FixedRotation = false;
        // Keep this a circle: OnStreamRead checks a packet's path for bounces only when
        // ownCollider is a CircleCollider2D, and any other shape would skip that check.
        var col = root.AddComponent<CircleCollider2D>();
        col.Radius = d.colliderRadius;
        col.Bounciness = d.bounciness;
        // The picture is a separate child so that Explode can hide it while the root and its
        // network view stay until the owner destroys them.
        var graphic = new SceneObject("Graphic", root.Transform);
        visuals.Add(graphic, d.graphic, GrenadeOrder);
        var g = RecordBinder.Bind(d, root.AddComponent<GrenadeController>());
        g.impactSound = content.Sounds[d.impactSound];
        g.aus = root.AddComponent<AudioSource>();
        g.graphic = graphic;
        g.rg = rg;
        g.ownCollider = col;
    }

    private static T BuildPickup<T>(SceneObject root, GameContent content, Visuals visuals) where T : Pickup, new()
    {
        root.Tag = GameTags.Pickup;
        root.AddComponent<NetView>();
        var area = root.AddComponent<BoxCollider2D>();
        area.Size = new Vec2(0.9f, 0.9f);
        // A trigger reports the touch to Pickup.OnTriggerEnter without blocking the character.
        area.IsTrigger = true;
        var stand = new SceneObject("Stand", root.Transform);
        stand.Transform.LocalPosition = new Vec3(0f, -0.35f, 0f);
        visuals.Add(stand, content.ItemSpawner.pickupStand, PickupOrder);
        var item = new SceneObject("Item", root.Transform);
        item.Transform.LocalPosition = new Vec3(0f, 0.1f, 0f);
        var graphic = item.AddComponent<SpriteRenderer>();
        graphic.SortingOrder = PickupItemOrder;
        // At 120 degrees per second about y the item makes a full turn in 3 seconds; the spin is
        // on this child, so the stand and the trigger box keep still.
        item.AddComponent<AutoSpin>().speed = new Vec3(0f, 120f, 0f);
        var pickup = root.AddComponent<T>();
        // The renderer has no sprite yet: Pickup.OnStart first resolves the item from the
        // instantiation data, then looks its picture up in sprites.
        pickup.itemGraphic = graphic;
        pickup.sprites = content.Sprites;
        return pickup;
    }

    /// <summary>Sprites and animations by name; one animator controller per animation, shared by every copy.</summary>
    private sealed class Visuals(GameContent content)
    {
        private readonly Dictionary<string, AnimatorController> controllers = new(StringComparer.Ordinal);

        /// <summary>A sprite renderer showing a sprite or playing an animation.</summary>
        public void Add(SceneObject obj, string visual, int order)
        {
            var r = obj.AddComponent<SpriteRenderer>();
            r.SortingOrder = order;
            // Sprites are tried first, so a name that is both a sprite and an animation shows the
            // still picture; one that is neither fails at the clip lookup in Animate.
            if (content.Sprites.TryGetValue(visual, out var sprite)) r.Sprite = sprite;
            else Animate(obj, visual);
        }

        public void Animate(SceneObject obj, string animation)
        {
            // The controller is made at the first use of an animation and reused after that.
            // Animate adds no renderer itself, so callers add a SpriteRenderer first.
            if (!controllers.TryGetValue(animation, out var c))
            {
                var clip = content.Animations[animation];
                controllers[animation] = c = new AnimatorController().AddState(new AnimatorState { Name = clip.Name, Clip = clip });
            }
            obj.AddComponent<Animator>().Controller = c;
        }
    }
}
