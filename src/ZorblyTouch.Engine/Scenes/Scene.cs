namespace ZorblyTouch.Engine;

/// <summary>One loaded scene: a name and its root objects in hierarchy order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    private readonly GameEngine _engine;

    public string name { get; }

    /// <summary>The engine the scene runs on.</summary>
    public GameEngine Engine => _engine;

    public IReadOnlyList<GameObject> rootObjects => roots;

    internal Scene(string name, GameEngine engine)
    {
        this.name = name;
        _engine = engine;
    }

    /// <summary>Creates a root object in this scene. While the scene is being built, components added
    /// to it wait for the whole scene before their creation handlers run.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var o = new GameObject(name) { Engine = _engine, Scene = this };
        if (parent != null) parent.AddChildRaw(o);
        else roots.Add(o);
        return o;
    }
}

/// <summary>Builds a scene's objects in code.</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>The record of one scene load, for state dumps.</summary>
public readonly record struct SceneLoadRecord(string Name, double Time);
