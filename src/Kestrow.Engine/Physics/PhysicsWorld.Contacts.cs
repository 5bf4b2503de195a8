using System.Runtime.InteropServices;

namespace Kestrow.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Two colliders touching, tracked from step to step to tell enter, stay and exit apart.</summary>
    private sealed class Pair
    {
        public Collider2D A = null!, B = null!;
        public bool Trigger;
        public bool IsNew;
        public bool Ended;
        public int Seen;
    }

    private readonly Dictionary<long, Pair> pairs = new();
    private readonly Stack<Pair> freePairs = new();
    private readonly List<Pair> endedPairs = new();
    private readonly List<long> endedKeys = new();
    private readonly List<Pair> exits = new(), enters = new(), stays = new();
    private readonly Stack<List<Pair>> scratchLists = new();
    private int stepNumber;

    // Callbacks go through App.Guard with cached delegates and these fields, so a step allocates nothing.
    private Collider2D? pendingOther;
    private Contact2D pendingContact;
    private readonly Action<Component> enterCall, stayCall, exitCall, contactCall;

    private static long Key(Collider2D a, Collider2D b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    /// <summary>
    /// Compares the touching contacts after the step with those of the last one. Working from the
    /// contact list rather than Aether's begin/end events keeps pairs right across fixture rebuilds.
    /// </summary>
    private void UpdatePairs()
    {
        foreach (var p in endedPairs) freePairs.Push(p);
        endedPairs.Clear();
        int step = ++stepNumber;

        var head = world.ContactList;
        for (var ct = head.Next; ct != head && ct is not null; ct = ct.Next)
        {
            if (!ct.IsTouching || !ct.Enabled) continue;
            var fa = ct.FixtureA;
            var fb = ct.FixtureB;
            if (fa.Tag is not Collider2D a || fb.Tag is not Collider2D b) continue;
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(pairs, Key(a, b), out bool existed);
            if (existed) { slot!.Seen = step; continue; }
            var p = freePairs.Count > 0 ? freePairs.Pop() : new Pair();
            p.A = a; p.B = b;
            p.Trigger = fa.IsSensor || fb.IsSensor;
            p.IsNew = true;
            p.Ended = false;
            p.Seen = step;
            slot = p;
        }
        if (pairs.Count == 0) return;

        foreach (var kv in pairs)
        {
            var p = kv.Value;
            if (p.Seen != step)
            {
                endedKeys.Add(kv.Key);
                p.Ended = true;
                endedPairs.Add(p);
                if (p.Trigger) exits.Add(p);
            }
            else if (p.IsNew)
            {
                p.IsNew = false;
                enters.Add(p);
            }
            else if (p.Trigger) stays.Add(p);
        }
        foreach (var k in endedKeys) pairs.Remove(k);
        endedKeys.Clear();

        try
        {
            // Exits first, so moving from one trigger into the next reads as leave then enter.
            foreach (var p in exits) RaiseBoth(p, exitCall, nameof(Component.OnTriggerExit));
            foreach (var p in enters)
            {
                if (p.Ended) continue; // a callback already ended it
                if (p.Trigger) RaiseBoth(p, enterCall, nameof(Component.OnTriggerEnter));
                else RaiseContact(p);
            }
            foreach (var p in stays)
                if (!p.Ended) RaiseBoth(p, stayCall, nameof(Component.OnTriggerStay));
        }
        finally
        {
            exits.Clear();
            enters.Clear();
            stays.Clear();
        }
    }

    /// <summary>Ends every pair of a collider leaving the world: trigger exits go to the other side.</summary>
    private void EndPairsOf(Collider2D c)
    {
        if (pairs.Count == 0) return;
        var list = scratchLists.Count > 0 ? scratchLists.Pop() : new List<Pair>();
        foreach (var kv in pairs)
            if (kv.Value.A == c || kv.Value.B == c) list.Add(kv.Value);
        foreach (var p in list)
        {
            pairs.Remove(Key(p.A, p.B));
            p.Ended = true;
            endedPairs.Add(p);
        }
        foreach (var p in list)
        {
            if (!p.Trigger) continue;
            var other = p.A == c ? p.B : p.A;
            Raise(other, c, exitCall, nameof(Component.OnTriggerExit));
        }
        list.Clear();
        scratchLists.Push(list);
    }

    private void RaiseBoth(Pair p, Action<Component> call, string what)
    {
        Raise(p.A, p.B, call, what);
        if (!p.Ended || call == exitCall) Raise(p.B, p.A, call, what);
    }

    private void RaiseContact(Pair p)
    {
        pendingContact = new Contact2D(p.A, p.B, RootOf(p.B));
        RaiseOnSides(p.A, contactCall, nameof(Component.OnContactBegin));
        if (p.Ended) return;
        pendingContact = new Contact2D(p.B, p.A, RootOf(p.A));
        RaiseOnSides(p.B, contactCall, nameof(Component.OnContactBegin));
    }

    private static SceneObject RootOf(Collider2D c) => (c.attached?.Object ?? c.Object).Transform.Root.Owner;

    private void Raise(Collider2D side, Collider2D other, Action<Component> call, string what)
    {
        pendingOther = other;
        RaiseOnSides(side, call, what);
    }

    /// <summary>Calls the enabled components of the collider's object and, when the body is elsewhere, of the body's object.</summary>
    private void RaiseOnSides(Collider2D side, Action<Component> call, string what)
    {
        var other = pendingOther;
        var contact = pendingContact;
        RaiseOn(side.Object, call, what, other, contact);
        var rb = side.attached;
        if (rb is not null && rb.Object != side.Object) RaiseOn(rb.Object, call, what, other, contact);
    }

    private void RaiseOn(SceneObject obj, Action<Component> call, string what, Collider2D? other, Contact2D contact)
    {
        if (!obj.IsAlive) return;
        var app = Scene.App;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.IsActiveAndEnabled) continue;
            // A callback may have raised another one in between; restore what this one is about.
            pendingOther = other;
            pendingContact = contact;
            app.Guard(comp, what, call);
        }
    }
}
