/*
 * Sets up a running app for physics tests and fills its scene with colliders and bodies. The
 * constructor builds the app, applies gravity, loads an empty scene and then enters the app; that
 * scope stays open until Dispose, so the helpers can create objects without being handed an app.
 * Tests place shapes, call Step to run frames, and read World or the lists that Recorder fills
 * from its callbacks.
 */
using System.Numerics;
using Kestrow.Engine;

namespace Kestrow.Engine.Tests.Physics;

/// <summary>An app with an empty scene loaded and made current; one frame is exactly one fixed step.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public const float Dt = 0.02f;
    private readonly App.Scope scope;

    public App App { get; }
    public PhysicsWorld World => App.Scene.Physics;

    public PhysicsScene(Vector2? gravity = null)
    {
        App = new App("physics-test", seed: 1) { RethrowErrors = true };
        // A null argument leaves the app's own gravity in place; a zero vector is a real value and
        // turns it off.
        if (gravity is { } g) App.PhysicsSettings.Gravity = g;
        App.Scenes.Register("Empty", _ => { });
        App.Scenes.LoadScene("Empty");
        scope = App.Enter();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) App.Step(Dt, Dt);
    }

    public SceneObject Box(string name, Vector2 at, Vector2 size, bool trigger = false, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        // Without a parent, the position is in world space; with one, it is an offset from the
        // parent. Depth is 0 either way.
        if (parent is null) o.Transform.Position = new Vector3(at, 0);
        else o.Transform.LocalPosition = new Vector3(at, 0);
        var b = o.AddComponent<BoxCollider2D>();
        b.Size = size;
        b.IsTrigger = trigger;
        return o;
    }

    public SceneObject Circle(string name, Vector2 at, float radius, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(at, 0);
        var c = o.AddComponent<CircleCollider2D>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return o;
    }

    /// <summary>A dynamic circle body; gravity off unless asked.</summary>
    public Rigidbody2D Ball(string name, Vector2 at, float radius = 0.5f, float gravityScale = 0f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(at, 0);
        var rb = o.AddComponent<Rigidbody2D>();
        rb.GravityScale = gravityScale;
        o.AddComponent<CircleCollider2D>().Radius = radius;
        // Returns the body rather than its object; callers reach the object through the body's
        // Object property.
        return rb;
    }

    public void Dispose() => scope.Dispose();
}

/// <summary>Writes down every physics callback its object receives.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Entries pile up in callback order and are not cleared between steps, so a test that steps
    /// twice reads both steps' events.
    /// </summary>
    public readonly List<string> Enters = new(), Stays = new(), Exits = new();
    public readonly List<Contact2D> Contacts = new();

    protected internal override void OnTriggerEnter(Collider2D other) => Enters.Add(other.Object.Name);
    protected internal override void OnTriggerStay(Collider2D other) => Stays.Add(other.Object.Name);
    protected internal override void OnTriggerExit(Collider2D other) => Exits.Add(other.Object.Name);
    protected internal override void OnContactBegin(Contact2D contact) => Contacts.Add(contact);
}
