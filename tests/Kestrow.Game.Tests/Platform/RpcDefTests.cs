/*
 * Holds declared remote calls against the methods marked [NetRpc]: first the game's own table,
 * then small sets with one fault each, and last two declarations sent between connected apps.
 * RpcDef.Check takes declarations and types and returns one text per mismatch, so an empty list
 * means they agree. The static declarations below serve both the fault table and the live test, so
 * changing a handler's name, arguments or target touches both.
 */
using Kestrow.Engine;
using Kestrow.Net;
using System.Numerics;

namespace Kestrow.Game.Tests.Platform;

public class RpcDefTests
{
    /// <summary>
    /// The handlers are public so that the outer class can name them with nameof; a renamed handler
    /// then renames its declaration too.
    /// </summary>
    private class Bell : Component
    {
        public readonly List<string> Rung = new();
        [NetRpc] public void Ring(string who, int times) => Rung.Add($"{who}×{times}");
        [NetRpc] public void Hush() => Rung.Add("hush");
        [NetRpc] public virtual void Chime() { }
    }

    private sealed class LoudBell : Bell
    {
        [NetRpc] public void Boom(Vector2 at) { }
    }

    private sealed class DoubleBell : Bell
    {
        /// <summary>
        /// Hides the base method instead of overriding it, so DoubleBell carries two marked methods
        /// called Chime, which is the fault one row needs.
        /// </summary>
        [NetRpc] public new void Chime() { }
    }

    /// <summary>
    /// The type arguments are the component and then the handler's parameters in order:
    /// Ring(string, int) gives Bell, string, int.
    /// </summary>
    private static readonly RpcDef<Bell, string, int> Ring = new(nameof(Bell.Ring), RpcTarget.All);
    private static readonly RpcDef<Bell> Hush = new(nameof(Bell.Hush), RpcTarget.Others);
    private static readonly RpcDef<Bell> Chime = new(nameof(Bell.Chime), RpcTarget.All);
    private static readonly RpcDef<LoudBell, Vector2> Boom = new(nameof(LoudBell.Boom), RpcTarget.All);

    [Fact]
    public void Every_call_of_the_game_matches_exactly_one_handler_and_every_handler_is_declared()
    {
        var problems = RpcDef.Check(Wire.Rpc.All, typeof(Wire).Assembly.GetTypes());
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Wire.Rpc.Check();
    }

    /// <summary>
    /// Apart from the first row, each holds one fault. The remaining handlers of the listed types
    /// stay declared, and LoudBell is left out where Boom is not declared, or a second problem
    /// would be reported.
    /// </summary>
    public static TheoryData<string, RpcDef[], Type[], string> Faults => new()
    {
        { "all declared", [Ring, Hush, Chime, Boom], [typeof(Bell), typeof(LoudBell)], "" },
        { "argument types differ", [new RpcDef<Bell, string, float>(nameof(Bell.Ring), RpcTarget.All), Hush, Chime], [typeof(Bell)], "the handler takes (String, Int32)" },
        { "too few arguments", [new RpcDef<Bell, string>(nameof(Bell.Ring), RpcTarget.All), Hush, Chime], [typeof(Bell)], "the handler takes (String, Int32)" },
        { "no such handler", [Ring, Hush, Chime, new RpcDef<Bell>("Clang", RpcTarget.All)], [typeof(Bell)], "0 [NetRpc] methods named Clang" },
        { "handler of a subclass only", [Ring, Hush, Chime, new RpcDef<Bell, Vector2>(nameof(LoudBell.Boom), RpcTarget.All)], [typeof(Bell)], "0 [NetRpc] methods named Boom" },
        { "two handlers of one name", [Ring, Hush, new RpcDef<DoubleBell>(nameof(Bell.Chime), RpcTarget.All)], [typeof(Bell), typeof(DoubleBell)], "2 [NetRpc] methods named Chime" },
        { "undeclared handler", [Ring, Chime, Boom], [typeof(Bell), typeof(LoudBell)], "Bell.Hush is a [NetRpc] handler that no call declares" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_check_finds_each_mismatch(string what, RpcDef[] defs, Type[] types, string expected)
    {
        var problems = RpcDef.Check(defs, types);
        // An empty text asks for no problems; any other asks for exactly one that contains it, so
        // a row raising a second problem fails as well.
        if (expected == "") Assert.True(problems.Count == 0, what + ": " + string.Join("\n", problems));
        else Assert.True(problems.Count == 1 && problems[0].Contains(expected, StringComparison.Ordinal), $"{what}: {string.Join("\n", problems)}");
    }

    [Fact]
    public void A_declared_call_reaches_its_handler_on_the_targets_it_names()
    {
        static void Setup(App app)
        {
            app.Scenes.Register("Field", _ => { });
            app.Templates.Register("Bell", root =>
            {
                root.AddComponent<NetView>();
                root.AddComponent<Bell>();
            });
            using (app.Enter()) app.Scenes.LoadScene("Field");
        }
        var rig = new NetRig();
        var a = rig.AddApp("Ana", Setup);
        var b = rig.AddApp("Bo", Setup);
        rig.IntoOneRoom();
        using (a.Enter()) NetRig.Net(a).Instantiate("Bell", Vector3.Zero, Quaternion.Identity);
        rig.Settle(() => b.Scene.FindObjectOfType<Bell>() != null, what: "remote bell");
        var view = a.Scene.FindObjectOfType<Bell>()!.GetComponent<NetView>()!;
        using (a.Enter())
        {
            Ring.Send(view, "Ana", 3);
            Hush.Send(view);
        }
        var remote = b.Scene.FindObjectOfType<Bell>()!;
        rig.Settle(() => remote.Rung.Count >= 2, what: "calls on the other client");
        Assert.Equal(["Ana×3", "hush"], remote.Rung);
        // Hush is declared for Others, so Ana's own bell must lack it. Ring is declared for All
        // and therefore rings on both.
        Assert.Equal(["Ana×3"], a.Scene.FindObjectOfType<Bell>()!.Rung);
    }
}
