namespace Kestrow;

public partial class PlayerController
{
    /// <summary>Seconds between a death and the owner destroying the character on every client.</summary>
    public const float DestroyDelay = 1f;

    /// <summary>
    /// Damage from an attack; every client applies every hit to its own copy. With <paramref name="gun"/>
    /// the value is a weapon id whose damage is looked up, otherwise it is the damage itself.
    /// </summary>
    [NetRpc]
    public void Hurt(string fromPlayer, int value, bool gun)
    {
        if (!SenderSpeaksFor(fromPlayer)) return;
        // The owner answers every hit with its health, so copies that timed protection or ordered
        // hits and heals differently come back to the owner's figure.
        if (IsMine) healthReportDue = true;
        if (!gm.Exists() || gm!.isGameOver || invulnerable) return;
        int damage = value;
        if (gun)
        {
            if (WeaponDamage(value) is not int d)
            {
                App.Log.Warning($"{Object.Name}: a hit named weapon id {value}, which no weapon has; it was ignored.");
                return;
            }
            damage = d;
        }
        damage = CappedDamage(damage);
        health = (int)Math.Max(int.MinValue, (long)health - damage);
        if (gm.damagePopups && pooler.Exists() && weaponHandler.Exists())
            pooler!.Spawn("DamagePopup", weaponHandler!.Position, Quaternion.Identity)?.GetComponent<DamagePopup>()?.Set(damage);
        PlayOneOf(hurtSFX);
        if (IsPlayerOurs() && gm.ui.Exists()) gm.ui!.Hurt();
        lastDamageDealer = fromPlayer;
    }

    /// <summary>
    /// No attack of this content heals or deals more than its strongest single hit: a larger or
    /// negative amount from the network is brought into that range.
    /// </summary>
    private int CappedDamage(int damage)
    {
        int max = content?.LargestHitDamage ?? int.MaxValue;
        if (damage >= 0 && damage <= max) return damage;
        int capped = Math.Clamp(damage, 0, max);
        if (Net.CurrentRpc is { } call)
            App.Log.Warning($"{Object.Name}: a hit of {damage} sent by {call.Who()} was brought to {capped}, what this game's attacks can deal.");
        return capped;
    }

    /// <summary>
    /// A hit is sent by the attacker's own client (the master for a bot), so a client may only hurt in
    /// the name of its own participant or, as master, of a bot.
    /// </summary>
    private bool SenderSpeaksFor(string attacker)
    {
        if (Net.CurrentRpc is not { } call) return true; // called here, not over the network
        bool ok = gm.Exists() ? gm!.SpeaksFor(call, attacker) : call.Sender?.NickName == attacker;
        if (!ok) App.Log.Warning($"{Object.Name}: a hit in the name of '{attacker}' sent by {call.Who()} was refused.");
        return ok;
    }

    /// <summary>The damage of the weapon a weapon id names, or none when the id names nothing here.</summary>
    public int? WeaponDamage(int weaponId)
    {
        string? weapon;
        if (Wire.WeaponId.IsStartingWeapon(weaponId))
        {
            int slot = Wire.WeaponId.CharacterSlot(weaponId);
            weapon = slot < characters.Count ? characters[slot].data?.startingWeapon : null;
        }
        else
        {
            var list = CurrentMap?.spawnableWeapons;
            weapon = list != null && weaponId < list.Count ? list[weaponId] : null;
        }
        return weapon != null && content != null && content.Weapons.TryGetValue(weapon, out var w) ? w.damage : null;
    }

    /// <summary>
    /// Called by the owner once health has run out: it credits its own death, announces it and
    /// removes the character. The killer's own client credits the kill when it hears the notice.
    /// </summary>
    public void Die(string? killer)
    {
        if (!gm.Exists() || !IsMine || gm!.isGameOver) return;
        string? own = OwnerName;
        if (own is null) return;
        AddScore(own, false, true, 0);
        var gmView = gm.GetComponent<NetView>();
        if (gmView.Exists()) Wire.Rpc.SomeoneDied.Send(gmView!, own, killer ?? "");
        Invoke(nameof(DestroyNetworked), DestroyDelay);
    }

    /// <summary>
    /// The killer's chain of kills, counted on the killer's own client (the master for a bot); a kill
    /// after the window has closed starts a new chain.
    /// </summary>
    internal void CountMultikill()
    {
        curMultikill++;
        curMultikillDelay = gm!.multikillDuration;
        var tiers = gm.multiKillMessages;
        if (curMultikill >= 2 && tiers.Count > 0 && OwnerName is { } name)
            AddScore(name, false, false, tiers[Math.Clamp(curMultikill - 1, 0, tiers.Count - 1)].bonusScore);
    }

    private void DestroyNetworked() => Net.Destroy(Object);

    /// <summary>Adds a kill, a death and/or bonus points to the participant with this nickname (humans and bots).</summary>
    public void AddScore(string player, bool kill, bool death, int others)
    {
        if (!gm.Exists()) return;
        var p = gm!.GetPlayerList().FirstOrDefault(x => string.Equals(x.NickName, player, StringComparison.Ordinal));
        if (p is null) return;
        var props = p.CustomProperties;
        var table = new PropertyTable();
        if (kill) table[Wire.Player.Kills] = IntOf(props, Wire.Player.Kills) + 1;
        if (death) table[Wire.Player.Deaths] = IntOf(props, Wire.Player.Deaths) + 1;
        if (others > 0) table[Wire.Player.OtherScore] = IntOf(props, Wire.Player.OtherScore) + others;
        p.SetCustomProperties(table);
        if (props.ContainsKey(Wire.Player.Bot)) gm.UpdateBotStats();
    }

    private static int IntOf(PropertyTable t, string key) => t.TryGet(key, out int v) ? v : 0;

    /// <summary>A fall below the dead-zone line: health gone, and the coming death counts as a suicide.</summary>
    public void DeadZoned()
    {
        health = 0;
        lastDamageDealer = OwnerName;
        DeadZoneEffect();
    }

    /// <summary>The splash where the character crossed the dead-zone line, on every copy.</summary>
    private void DeadZoneEffect()
    {
        if (CurrentMap?.deadZoneVFX is { } vfx && gm.Exists())
            App.Templates.Instantiate(vfx, new Vec3(Transform.Position.X, gm!.deadZoneOffset, 0f), Quaternion.Identity);
    }
}
