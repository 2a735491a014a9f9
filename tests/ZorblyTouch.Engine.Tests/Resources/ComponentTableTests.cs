/*
 * Reads a template holding many kinds of settings, then copies the resulting tree, and checks
 * values, references and log lines. Kit carries the settings, Tucked is the private class, and
 * Early, Later and Picky cover inherited handlers, inherited order and a class that cannot be
 * constructed. Read parses the shared Json text; the reading test inspects its result, and the
 * copying test alters the result before handing it to ObjectCopier. A separate theory puts one
 * setting at a time into a small template, so that its log line can be checked alone.
 */
using System.Numerics;

namespace ZorblyTouch.Engine.Tests.Resources;

/// <summary>
/// A component class added to a project is read from templates and copied by the table its build
/// writes: every kind of setting, its base class's settings from the engine's own table, and one
/// class the table can only reach from outside (private, inside the test class).
/// </summary>
public class ComponentTableTests
{
    public enum Mood { Calm, Wild }

    /// <summary>
    /// One field for each kind of value the table has to handle: plain values, lists and arrays,
    /// references to objects and to components, nested data, and a field typed as object. Adding a
    /// field here does not test it; the template text and both the reading and copying asserts need
    /// it too.
    /// </summary>
    public sealed class Kit : Renderer
    {
        public float speed;
        public int count;
        public bool on;
        public string? label;
        public Mood mood;
        public Vector2 size;
        public Vector3 offset;
        public Color tint;
        public List<float> steps = new();
        public float[] weights = [];
        public string[] names = [];
        public GameObject? target;
        public Kit? peer;
        public GameObject? outside;
        public List<GameObject> stops = new();
        public Collider2D[] walls = [];
        public List<AnimationState> states = new();
        public ClickEvent onTap = new();
        public object? anything;
        public List<float[]> rows = new();
        /// <summary>
        /// Private, but the attribute makes it a setting that templates set and copies carry over.
        /// The field below lacks it and is runtime state. Both start at 1, so an untouched value
        /// can be told from a set one.
        /// </summary>
        [Serialized] private float _secret = 1f;
        private float _scratch = 1f;

        public float Secret { get => _secret; set => _secret = value; }
        public float Scratch { get => _scratch; set => _scratch = value; }

        protected internal override void Draw(DrawList list, float alpha) { }
    }

    /// <summary>
    /// Being private, it cannot be named by code outside the test class, so the table needs another
    /// way to create it and to set its fields, including the private _note.
    /// </summary>
    private sealed class Tucked : Component
    {
        // Set only by templates, through the table: given their defaults here, or the compiler counts them unused.
        public int depth = 0;
        public GameObject? link = null;
        public List<Component> kin = new();
        [Serialized] private string _note = "";

        public string Note { get => _note; set => _note = value; }

        protected internal override void OnFrame() { }
    }

    /// <summary>
    /// Later adds a handler of its own and declares no order, so what it has beyond that comes from
    /// here.
    /// </summary>
    [ExecutionOrder(-5)]
    public class Early : Component
    {
        protected internal override void OnFirstFrame() { }
    }

    public sealed class Later : Early
    {
        protected internal override void OnDestroyed() { }
    }

    public sealed class Picky : Component
    {
        /// <summary>
        /// With no parameterless constructor there is no way to make one from a template.
        /// </summary>
        public Picky(int needed) { _ = needed; }
    }

    /// <summary>
    /// Reference paths start at the object holding the component: "Arm" is a child by name, "Arm/0"
    /// that child's first child, which is Hand, and "." the object itself. Six entries are wrong on
    /// purpose and give one log line each: _scratch, nonsense, NoSuchThing, Picky, the speed "fast"
    /// and the target "Nowhere".
    /// </summary>
    private const string Json = """
    { "name": "Root",
      "components": [
        { "type": "Kit", "sortingOrder": 4, "speed": 2.5, "count": 3, "on": true, "label": "hi", "mood": "Wild",
          "size": [1, 2], "offset": [1, 2, 3], "tint": "#FF000080", "steps": [1, 2, 3], "weights": [0.5], "names": ["a", "b"],
          "target": "Arm/0", "peer": "Arm", "stops": ["Arm", "Arm/0"], "walls": ["Arm/0", "."],
          "states": [ { "name": "Pop", "duration": 0.5, "loop": true,
                        "tracks": [ { "property": "Alpha", "target": "", "ease": "Step", "keys": [ { "time": 0.25, "value": 0.5 } ] } ] } ],
          "rows": [[1, 2], [3]], "_secret": 7, "_scratch": 9, "nonsense": 1 },
        { "type": "BoxCollider2D", "size": [1, 1] },
        { "type": "Tucked", "depth": 6, "link": "Arm", "kin": ["."], "_note": "kept" },
        { "type": "NoSuchThing" },
        { "type": "Picky" } ],
      "children": [ { "name": "Arm", "components": [ { "type": "Kit", "speed": "fast", "count": 5, "target": "Nowhere" } ],
                      "children": [ { "name": "Hand", "components": [ { "type": "CircleCollider2D", "radius": 0.5 } ] } ] } ] }
    """;

    /// <summary>
    /// Parses anew on each call, so a test may change the tree it gets.
    /// </summary>
    private static GameObject Read(Log log) => TemplateReader.Read(Json, "Prefab/Kit", null, log);

    [Fact]
    public void A_new_component_reads_every_kind_of_setting_and_logs_what_it_cannot_use()
    {
        var log = new Log();
        var root = Read(log);
        var kit = root.GetComponent<Kit>()!;
        var arm = root.GetChild(0);
        var hand = arm.GetChild(0);

        Assert.Equal(4, kit.sortingOrder); // the base class's setting, from the engine's table
        Assert.Equal((2.5f, 3, true, "hi", Mood.Wild), (kit.speed, kit.count, kit.on, kit.label, kit.mood));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3)), (kit.size, kit.offset));
        Assert.Equal(Color.Parse("#FF000080"), kit.tint);
        Assert.Equal([1f, 2f, 3f], kit.steps);
        Assert.Equal([0.5f], kit.weights);
        Assert.Equal(["a", "b"], kit.names);
        // Hand comes later in the text than the Kit that refers to it, so references can be
        // resolved only once the objects they name exist.
        Assert.Same(hand, kit.target);
        Assert.Same(arm.GetComponent<Kit>(), kit.peer);
        Assert.Equal([arm, hand], kit.stops);
        // The list asks for the base class, and is given a circle collider from Hand and a box
        // collider from Root. The box is listed after Kit among Root's components and is found all
        // the same.
        Assert.Equal([hand.GetComponent<Collider2D>()!, root.GetComponent<Collider2D>()!], kit.walls);
        var state = Assert.Single(kit.states);
        Assert.Equal(("Pop", 0.5f, true), (state.name, state.duration, state.loop));
        var track = Assert.Single(state.tracks);
        Assert.Equal((AnimProperty.Alpha, Ease.Step), (track.property, track.ease));
        // A single number for a key fills all four parts of the vector.
        Assert.Equal(new Vector4(0.5f), Assert.Single(track.keys).value);
        Assert.Equal([[1f, 2f], [3f]], kit.rows);
        Assert.Equal(7f, kit.Secret);
        Assert.Equal(1f, kit.Scratch); // not a setting: a template cannot reach it

        var tucked = root.Components.Single(c => c.GetType().Name == "Tucked");
        // The one handler Tucked overrides is OnFrame, and the mask must hold that and nothing
        // more.
        Assert.Equal(HandlerMask.Frame, ComponentTypes.Of(tucked.GetType()).Handlers);
        var t = (Tucked)tucked;
        Assert.Equal((6, "kept"), (t.depth, t.Note));
        Assert.Same(arm, t.link);
        Assert.Same(kit, Assert.Single(t.kin)); // the first component of the object at the path

        // What it cannot use is logged, and the rest of the object is still read.
        var armKit = arm.GetComponent<Kit>()!;
        // Count follows the unusable speed in the same component, so its value shows that reading
        // went on after the error.
        Assert.Equal(5, armKit.count);
        Assert.Contains("Prefab/Kit: Kit has no field '_scratch'", log.Lines);
        Assert.Contains("Prefab/Kit: Kit has no field 'nonsense'", log.Lines);
        Assert.Contains("Prefab/Kit: unknown component type 'NoSuchThing' on 'Root' skipped", log.Lines);
        Assert.Contains("Prefab/Kit: component type 'Picky' cannot be made from a template; skipped", log.Lines);
        Assert.Contains(log.Lines, l => l.StartsWith("Prefab/Kit: field 'speed' of Kit on 'Arm': ", StringComparison.Ordinal));
        Assert.Contains("Prefab/Kit: field 'target' of Kit: no object at path 'Nowhere'", log.Lines);
        Assert.Null(armKit.target);
        // One line per mistake in the text and no others; a new mistake in Json has to raise this
        // count.
        Assert.Equal(6, log.Lines.Count);
    }

    /// <summary>
    /// An empty second value means the setting is accepted without a word, as for an enum given by
    /// number. Messages about plain values name the object, "on 'R'", while those about references
    /// to objects or components leave it out.
    /// </summary>
    [Theory]
    [InlineData("\"mood\": 1", "")]
    [InlineData("\"mood\": \"Sad\"", "field 'mood' of Kit on 'R': ")]
    [InlineData("\"anything\": {}", "")]
    [InlineData("\"anything\": 1", "field 'anything' of Kit on 'R': fields of type Object cannot be set from a template")]
    [InlineData("\"onTap\": { \"x\": 1 }", "field 'onTap' of Kit on 'R': ClickEvent has no field 'x'")]
    [InlineData("\"states\": [ { \"loop\": 1 } ]", "field 'states' of Kit on 'R': ")]
    [InlineData("\"peer\": \".\"", "")]
    [InlineData("\"peer\": 3", "field 'peer' of Kit: ")]
    [InlineData("\"stops\": \"Arm\"", "field 'stops' of Kit: ")]
    [InlineData("\"walls\": [\".\"]", "field 'walls' of Kit: object at '.' has no Collider2D")]
    public void A_setting_that_does_not_fit_is_logged_with_its_field(string entry, string logged)
    {
        var log = new Log();
        // With two dollar signs, single braces are literal JSON and the doubled ones insert the
        // entry.
        var root = TemplateReader.Read($$"""{ "name": "R", "components": [ { "type": "Kit", {{entry}} } ] }""", "P", null, log);
        // A bad setting costs that setting alone; the component is still made.
        Assert.NotNull(root.GetComponent<Kit>());
        if (logged.Length == 0) Assert.Empty(log.Lines);
        else Assert.StartsWith("P: " + logged, Assert.Single(log.Lines), StringComparison.Ordinal);
    }

    [Fact]
    public void A_copy_remaps_references_inside_the_tree_and_shares_no_list_with_its_original()
    {
        // Stands outside the copied tree, so references to it must not be remapped.
        var world = new GameObject("World");
        var original = Read(new Log());
        var kit = original.GetComponent<Kit>()!;
        kit.outside = world;
        // The field is typed as object, so the copier has to look at the value to see that it
        // points into the tree.
        kit.anything = original.GetChild(0);
        // Differs from the starting value of 1, so a copy that carried it over would show.
        kit.Scratch = 5f;
        kit.enabled = false;
        int listeners = 0;
        // Gives the original a listener, so that an empty list on the copy means something.
        kit.onTap.AddListener(() => listeners++);

        var copy = ObjectCopier.Copy(original);
        var c = copy.GetComponent<Kit>()!;
        var arm = copy.GetChild(0);
        var hand = arm.GetChild(0);

        Assert.False(c.enabled);
        Assert.Equal((4, 2.5f, 3, true, "hi", Mood.Wild), (c.sortingOrder, c.speed, c.count, c.on, c.label, c.mood));
        Assert.Equal((kit.size, kit.offset, kit.tint), (c.size, c.offset, c.tint));
        Assert.Equal(7f, c.Secret);
        Assert.Equal(1f, c.Scratch); // runtime state starts afresh

        // References into the copied tree point into the copy; those outside it are kept.
        Assert.Same(hand, c.target);
        Assert.Same(arm.GetComponent<Kit>(), c.peer);
        Assert.Same(arm, c.anything);
        Assert.Same(world, c.outside);
        Assert.Equal([arm, hand], c.stops);
        Assert.Equal([hand.GetComponent<Collider2D>()!, copy.GetComponent<Collider2D>()!], c.walls);

        // Lists and arrays are the copy's own; plain values and shared data are the same.
        Assert.NotSame(kit.steps, c.steps);
        Assert.Equal(kit.steps, c.steps);
        Assert.NotSame(kit.weights, c.weights);
        Assert.Equal(kit.names, c.names);
        Assert.NotSame(kit.names, c.names);
        Assert.NotSame(kit.stops, c.stops);
        Assert.NotSame(kit.walls, c.walls);
        Assert.NotSame(kit.rows, c.rows);
        // The copying goes down into nested arrays: sharing the inner rows would let a change in
        // the copy reach the original.
        Assert.NotSame(kit.rows[0], c.rows[0]);
        Assert.Equal(kit.rows, c.rows);
        Assert.NotSame(kit.states, c.states);
        // The list is new but the animation states in it are shared, so changing a state through
        // one Kit changes it for the other.
        Assert.Same(kit.states[0], c.states[0]);
        // A button's listeners stay with the original.
        Assert.NotSame(kit.onTap, c.onTap);
        Assert.Equal(0, c.onTap.ListenerCount);

        var t = (Tucked)copy.Components.Single(x => x.GetType().Name == "Tucked");
        Assert.Equal((6, "kept"), (t.depth, t.Note));
        Assert.Same(arm, t.link);
        // Kin named the first component of Root, so in the copy it must be the copied Kit.
        Assert.Same(c, Assert.Single(t.kin));
    }

    [Fact]
    public void Handlers_and_execution_order_come_from_the_class_and_its_bases()
    {
        Assert.Equal((HandlerMask.FirstFrame, -5), (ComponentTypes.Of(typeof(Early)).Handlers, ComponentTypes.Of(typeof(Early)).Order));
        // Later's mask joins the inherited FirstFrame with its own Destroyed, and the -5 set on
        // Early holds for it as well.
        Assert.Equal((HandlerMask.FirstFrame | HandlerMask.Destroyed, -5), (ComponentTypes.Of(typeof(Later)).Handlers, ComponentTypes.Of(typeof(Later)).Order));
        // Kit overrides Draw, which does not count as a handler, and without the attribute the
        // order is 0.
        Assert.Equal((HandlerMask.None, 0), (ComponentTypes.Of(typeof(Kit)).Handlers, ComponentTypes.Of(typeof(Kit)).Order));
    }
}
