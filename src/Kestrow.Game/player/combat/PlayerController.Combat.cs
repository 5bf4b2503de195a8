using Kestrow.Content;

namespace Kestrow;

/// <summary>The character's gun, melee, grenades and pickups.</summary>
public partial class PlayerController
{
    /// <summary>Grenades left; only the owning client's count is spent.</summary>
    public int curGrenadeCount;

    // ---- gun ----------------------------------------------------------------------------------

    /// <summary>The weapon's fire control on the controlling client: announces one shot to everybody.</summary>
    internal void SendShoot()
    {
        if (!view.Exists()) return;
        view!.RpcSecure(Wire.Rpc.Shoot, Wire.Rpc.ShootTarget, mousePos, BodyPosition);
    }

    /// <summary>One shot of this character's gun, on every client.</summary>
    [NetRpc]
    public void Shoot(Vec3 curMousePos, Vec2 curPlayerPos)
    {
        if (!SentByController("shot") || !ShotIsPlausible()) return;
        mousePos = curMousePos;
        nMousePos = curMousePos;
        var rg = movementController?.rg;
        if (rg.Exists()) rg!.Position = curPlayerPos;
        else Transform.Position = new Vec3(curPlayerPos, Transform.Position.Z);
        moveTo = curPlayerPos;
        if (curWeapon.Exists()) curWeapon!.Shoot();
    }

    /// <summary>Shots a copy may take beyond the gun's rate of fire: jitter and stalls bunch honest shots together.</summary>
    public const float ShotRateMargin = 1.5f;
    /// <summary>Seconds of fire a copy may take in one burst after a quiet spell.</summary>
    public const float ShotBurstSeconds = 1f;

    private double shotAllowance = double.NaN;
    private double shotAllowanceAt;

    /// <summary>
    /// A shot from another client is taken only while the gun has rounds and the shots come no faster
    /// than its rate of fire with a margin; the sender's own copy decided its shot already.
    /// </summary>
    private bool ShotIsPlausible()
    {
        if (Net.CurrentRpc is not { } call || call.SenderActor == Net.LocalActor || !curWeapon.Exists()) return true;
        var w = curWeapon!;
        if (w.curAmmo <= 0)
        {
            App.Log.Warning($"{Object.Name}: a shot sent by {call.Who()} from an empty gun was refused.");
            return false;
        }
        double rate = Math.Max(0f, w.rateOfFire) * ShotRateMargin;
        double burst = 2 + rate * ShotBurstSeconds;
        double now = Net.Time;
        shotAllowance = double.IsNaN(shotAllowance) ? burst : Math.Min(burst, shotAllowance + Math.Max(0, now - shotAllowanceAt) * rate);
        shotAllowanceAt = now;
        if (shotAllowance < 1)
        {
            App.Log.Warning($"{Object.Name}: a shot sent by {call.Who()} came faster than its gun fires and was refused.");
            return false;
        }
        shotAllowance -= 1;
        return true;
    }

    /// <summary>Destroys the gun in hand, if any.</summary>
    public void DisarmItem()
    {
        if (curWeapon.Exists())
        {
            // Hidden at once: destruction waits for the end of the frame and the old gun must not fire meanwhile.
            curWeapon!.Object.SetActive(false);
            SceneObject.Destroy(curWeapon.Object);
        }
        curWeapon = null;
    }

    /// <summary>Puts a weapon template in the hand: a child of the weapon holder, full and ready.</summary>
    internal Weapon? EquipWeapon(string template)
    {
        if (!weaponHandler.Exists()) return null;
        var obj = App.Templates.Instantiate(template, weaponHandler!.Position, weaponHandler.Rotation, weaponHandler);
        var weapon = obj?.GetComponent<Weapon>();
        if (weapon is null)
        {
            if (obj is not null) SceneObject.Destroy(obj);
            return null;
        }
        weapon.Transform.LocalPosition = Vec3.Zero;
        weapon.Transform.LocalRotation = Quaternion.Identity;
        weapon.owner = this;
        weapon.gm = gm;
        curWeapon = weapon;
        return weapon;
    }

    // ---- melee --------------------------------------------------------------------------------

    /// <summary>Melee request of the owner's controls, the HUD button and the bot brain.</summary>
    public void OwnerMeleeAttack()
    {
        if (curMeleeAttackRate < 1f || !view.Exists()) return;
        view!.RPC(Wire.Rpc.MeleeAttack, Wire.Rpc.MeleeAttackTarget);
        curMeleeAttackRate = 0f;
    }

    [NetRpc]
    public void MeleeAttack()
    {
        if (!SentByController("melee attack")) return;
        if (meleeWeapon.Exists()) meleeWeapon!.Attack(IsMine, this);
    }

    // ---- grenades -----------------------------------------------------------------------------

    /// <summary>Grenade request of the owner's controls and the HUD button.</summary>
    public void OwnerThrowGrenade()
    {
        if (curGrenadeCount <= 0 || !view.Exists()) return;
        curGrenadeCount--;
        view!.RPC(Wire.Rpc.ThrowGrenade, Wire.Rpc.ThrowGrenadeTarget);
    }

    [NetRpc]
    public void ThrowGrenade()
    {
        if (!SentByController("grenade throw")) return;
        if (aus.Exists()) aus!.PlayOneShot(throwGrenadeSFX);
        if (!IsMine || !grenadePoint.Exists() || !weaponHandler.Exists() || grenadePrefab.Length == 0) return;
        var from = grenadePoint!.Position;
        var hold = weaponHandler!.Position;
        // The holder-to-point offset gives the throw its direction, and its length its strength.
        var impulse = new Vec2(from.X - hold.X, from.Y - hold.Y) * grenadeThrowForce;
        Net.Instantiate(grenadePrefab, from, Quaternion.Identity, Wire.Templates.GrenadeData(impulse, OwnerName ?? ""));
    }

    // ---- pickups ------------------------------------------------------------------------------

    /// <summary>Replaces the gun in hand with a pickup's weapon; sent by the master, relayed to all.</summary>
    [NetRpc]
    public void GrabWeapon(int id, int getFromSpawnPoint)
    {
        if (!SentByMaster()) return;
        var map = CurrentMap;
        if (map is null) return;
        string? weapon = getFromSpawnPoint == -1
            ? (id >= 0 && id < map.spawnableWeapons.Count ? map.spawnableWeapons[id] : null)
            : (getFromSpawnPoint >= 0 && getFromSpawnPoint < map.weaponSpawnPoints.Count ? map.weaponSpawnPoints[getFromSpawnPoint].onlySpawnThisHere : null);
        if (weapon is null)
        {
            App.Log.Warning($"{Object.Name}: a weapon pickup named item {id} at point {getFromSpawnPoint}, which this map does not have; it was ignored.");
            return;
        }
        DisarmItem();
        EquipWeapon(weapon);
        lastWeaponId = getFromSpawnPoint == -1 ? id : map.WeaponIndexOf(weapon);
    }

    /// <summary>Applies a power-up; sent by the master, relayed to all.</summary>
    [NetRpc]
    public void ReceivePowerUp(int id, int getFromSpawnPoint)
    {
        if (!SentByMaster()) return;
        var map = CurrentMap;
        if (map is null) return;
        PowerUp? powerUp = getFromSpawnPoint == -1
            ? (id >= 0 && id < map.spawnablePowerUps.Count ? map.spawnablePowerUps[id] : null)
            : map.ResolvePowerUp(-1, getFromSpawnPoint);
        if (powerUp is null)
        {
            App.Log.Warning($"{Object.Name}: a power-up pickup named item {id} at point {getFromSpawnPoint}, which this map does not have; it was ignored.");
            return;
        }
        int maxHealth = CurrentLook?.maxHealth ?? health;
        health = Math.Clamp(health + powerUp.addedHealth, 0, Math.Max(0, maxHealth));
        curGrenadeCount += powerUp.addedGrenade;
        if (curWeapon.Exists() && powerUp.fullRefillAmmo) curWeapon!.curAmmo = curWeapon.ammo;
        // The owner's figure is the one every copy keeps.
        if (IsMine) healthReportDue = true;
    }

    // ---- who may ask ---------------------------------------------------------------------------

    /// <summary>
    /// Shots move the shooter's body on every client, and swings and throws are decided on the
    /// owner's client: only the character's controlling client may ask for them.
    /// </summary>
    private bool SentByController(string what)
    {
        if (!view.Exists()) return false;
        var call = Net.CurrentRpc;
        if (call.FromController(view!)) return true;
        App.Log.Warning($"{Object.Name}: a {what} sent by {call!.Who()}, who does not control this character, was refused.");
        return false;
    }

    /// <summary>The master judges pickups; a grant from anyone else is refused.</summary>
    private bool SentByMaster()
    {
        var call = Net.CurrentRpc;
        if (call.FromMaster()) return true;
        App.Log.Warning($"{Object.Name}: a pickup grant sent by {call!.Who()}, who is not the master client, was refused.");
        return false;
    }

    /// <summary>The sender of a call as the log names it.</summary>
    internal static string Who(RpcCall call) => call.Who();
}
