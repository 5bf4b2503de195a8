using Kestrow.Engine;
using Kestrow.Game.Tests.Match;
using Kestrow.Net;

namespace Kestrow.Game.Tests.Player;

/// <summary>Whole matches with the real character template: helpers to reach each client's copies.</summary>
internal static class CharacterRig
{
    /// <summary>Short matches that start quickly; invulnerability and the dead zone as shipped unless overridden.</summary>
    public static MatchRig Playing(string[] clients, string[]? bots = null, params string[] settings)
    {
        var rig = new MatchRig(new[] { "gameLength=120", "preparationTime=1" }.Concat(settings));
        foreach (var c in clients) rig.AddClient(c);
        rig.StartMatch(bots: bots);
        rig.Settle(() => rig.Apps.All(a => MatchRig.Gm(a)!.playerControllers.Count == clients.Length + (bots?.Length ?? 0)), what: "every character on every client");
        return rig;
    }

    /// <summary>The copy, on <paramref name="on"/>, of the character played by <paramref name="nick"/>.</summary>
    public static PlayerController Copy(App on, string nick) =>
        MatchRig.In(on, () => MatchRig.Gm(on)!.GetPlayerControllerOfPlayer(nick)) ?? throw new InvalidOperationException($"{on.Name} has no character of {nick}");

    public static NetPlayer Participant(App on, string nick) =>
        MatchRig.In(on, () => MatchRig.Gm(on)!.GetPlayerList().First(p => p.NickName == nick));

    public static int Prop(App on, string nick, string key) =>
        Participant(on, nick).CustomProperties.TryGet(key, out int v) ? v : 0;

    /// <summary>Runs until the match has started and every character's invulnerability is over.</summary>
    public static void PastInvulnerability(MatchRig rig)
    {
        rig.UntilPlaying();
        rig.Run(MatchRig.Gm(rig.Apps[0])!.invulnerabilityDuration + 0.2);
    }

    /// <summary>Switches off every bot's brain on every client still in the match, for tests where bots only stand by.</summary>
    public static void HoldBots(MatchRig rig)
    {
        foreach (var a in rig.Apps)
            MatchRig.In(a, () =>
            {
                if (MatchRig.Gm(a) is not { } gm) return; // not in the match (left it)
                foreach (var pc in gm.playerControllers.Where(p => p.isBot && p.ai != null))
                {
                    pc.ai!.Enabled = false;
                    pc.xInput = 0;
                    pc.shooting = false;
                }
            });
    }

    /// <summary>
    /// Sends raw-damage hits from <paramref name="from"/>'s client, as melee swings would: one hit, or
    /// as many as it takes when the damage is more than one of the content's attacks can deal.
    /// </summary>
    public static void Hit(App from, string victim, string attacker, int damage)
    {
        int most = MatchRig.Shipped.LargestHitDamage;
        for (int left = damage; left > 0; left -= most) HitOnce(from, victim, attacker, Math.Min(left, most));
    }

    /// <summary>One raw-damage hit of exactly <paramref name="damage"/>.</summary>
    public static void HitOnce(App from, string victim, string attacker, int damage) =>
        MatchRig.In(from, () => Copy(from, victim).view!.RPC("Hurt", RpcTarget.All, attacker, damage, false));
}
