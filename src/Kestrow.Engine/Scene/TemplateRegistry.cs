using System.Numerics;

namespace Kestrow.Engine;

/// <summary>
/// Named object builders. Instantiating runs the builder on a fresh root, places it, and only then
/// creates and enables its components, so creation callbacks see the final position.
/// </summary>
public sealed class TemplateRegistry
{
    private readonly App app;
    private readonly Dictionary<string, Action<SceneObject>> builders = new(StringComparer.Ordinal);

    internal TemplateRegistry(App app) => this.app = app;

    public void Register(string name, Action<SceneObject> build) => builders[name] = build;
    public bool Has(string name) => builders.ContainsKey(name);
    public IEnumerable<string> Names => builders.Keys;

    /// <summary>Creates the template at a world position and rotation; none (and an error in the log) for an unknown name.</summary>
    /// <param name="beforeCreate">Runs once the object is built and placed, just before its components are created.</param>
    public SceneObject? Instantiate(string name, Vector3 position, Quaternion rotation, Transform? parent = null, Action<SceneObject>? beforeCreate = null)
    {
        if (!builders.TryGetValue(name, out var build))
        {
            app.Log.Error($"There is no template named '{name}'.");
            return null;
        }
        var scene = parent?.Owner.Scene ?? app.Scenes.SceneForNewObjects;
        SceneObject root;
        scene.TemplateDepth++;
        try
        {
            root = new SceneObject(name, scene: scene);
            try { build(root); }
            catch (Exception e)
            {
                app.ReportError(null, $"building template '{name}'", e);
                SceneObject.Destroy(root);
                return null;
            }
        }
        finally { scene.TemplateDepth--; }
        if (parent != null) root.Transform.SetParent(parent, keepWorld: false);
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        beforeCreate?.Invoke(root);
        if (scene.TemplateDepth == 0) scene.FinishConstruction();
        return root;
    }
}
