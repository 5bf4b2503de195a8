using System.Numerics;
using Kestrow.Engine;

namespace Kestrow.Game.Tests.Combat;

public class ProjectileTests
{
    [Fact]
    public void Smoke()
    {
        var rig = new CombatRig(clients: 2);
        var a = rig.Spawn(0, new Vector2(0, 0.05f));
        var b = rig.Spawn(1, new Vector2(5, 0.05f));
        rig.Run(0.5);
        Assert.All(rig.Copies(a), pc => Assert.True(pc.curWeapon.Exists()));
        Assert.Equal(2, CombatRig.Gm(rig.Apps[1]).playerControllers.Count);
    }
}
