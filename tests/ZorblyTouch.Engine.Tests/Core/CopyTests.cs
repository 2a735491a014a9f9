/*
 * Checks how object trees are copied, read from JSON and loaded by path. Linker supplies one field
 * of each kind that copying has to treat differently, and both the copy test and the JSON test
 * read those fields back. The copy test needs a running scene, because Instantiate is called
 * through a component living in it. The JSON and path tests call TemplateReader and ResourceLoader
 * directly, passing a Log whose lines show what was refused.
 */
using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Engine.Tests.Core;

public class CopyTests
{
    public sealed class Linker : Component
    {
        public GameObject? inside;
        public Linker? peer;
        public GameObject? outside;
        public List<GameObject> list = new();
        public float speed = 1f;
        /// <summary>
        /// The attribute lets this private field take part: the copy carries 5 over, and the JSON
        /// key "_hidden" sets it to 7.
        /// </summary>
        [Serialized] private int _hidden = 1;
        /// <summary>
        /// Private and unmarked, so a copy does not take the template's 9 but keeps the initial 1.
        /// </summary>
        private int _runtime = 1;
        public int Hidden { get => _hidden; set => _hidden = value; }
        public int Runtime { get => _runtime; set => _runtime = value; }
        public int creations;
        protected internal override void OnCreate() => creations++;
    }

    [Fact]
    public void A_copy_remaps_references_inside_its_tree_and_keeps_the_rest()
    {
        GameObject? template = null, world = null;
        // The fixture runs this callback inside its constructor, so world is set before it is used
        // below. The template is built outside any scene, which is why its own OnCreate count
        // stays at 0.
        var f = new EngineFixture(s => world = s.CreateObject("World"));
        template = new GameObject("T");
        var child = new GameObject("Child");
        child.SetParent(template, false);
        var link = template.AddComponent<Linker>();
        var childLink = child.AddComponent<Linker>();
        link.inside = child; link.peer = childLink; link.outside = world; link.list.Add(child);
        link.speed = 3; link.Hidden = 5; link.Runtime = 9;

        var h = f.Scene.rootObjects[0].AddComponent<Probe>();
        var copy = h.Instantiate(template, new Vector3(2, 3, 0), 0f);
        var cl = copy.GetComponent<Linker>()!;
        Assert.NotSame(child, cl.inside);
        Assert.Same(copy.GetChild(0), cl.inside);
        Assert.Same(copy.GetChild(0).GetComponent<Linker>(), cl.peer);
        Assert.Same(world, cl.outside);
        Assert.Same(copy.GetChild(0), cl.list[0]);
        Assert.Equal(3f, cl.speed);
        Assert.Equal(5, cl.Hidden);
        Assert.Equal(1, cl.Runtime); // runtime state starts afresh
        Assert.Equal(1, cl.creations);
        Assert.Equal(0, link.creations); // the template itself never runs
        Assert.Equal(new Vector3(2, 3, 0), copy.position);
    }

    [Fact]
    public void Templates_read_from_json_resolve_paths_and_log_what_they_cannot_use()
    {
        // In a reference path a number picks a child by index: "Arm/1" is the second child of Arm,
        // named "b". A path for a component field ends at the object, so "Arm" yields the Linker
        // on it. A single scale number fills all three axes.
        var log = new Log();
        var json = """
        { "name": "Root", "tag": "WholePattern", "position": [0, 30, 0],
          "components": [ { "type": "BoxCollider2D", "size": [9, 0.5], "offset": [0, 27] },
                          { "type": "Linker", "inside": "Arm/1", "peer": "Arm", "speed": 4, "_hidden": 7, "nonsense": 1 },
                          { "type": "NoSuchThing" }, { "type": "ShapeRenderer", "color": [1, 0] } ],
          "children": [ { "name": "Arm", "scale": 2, "components": [ { "type": "Linker" } ],
                          "children": [ { "name": "a" }, { "name": "b", "active": false } ] } ] }
        """;
        var root = TemplateReader.Read(json, "Prefab/Test", null, log);
        var l = root.GetComponent<Linker>()!;
        Assert.Equal("b", l.inside!.name);
        Assert.False(l.inside.activeSelf);
        Assert.Same(root.GetChild(0).GetComponent<Linker>(), l.peer);
        Assert.Equal(4f, l.speed);
        Assert.Equal(7, l.Hidden);
        Assert.Equal(new Vector2(9, 0.5f), root.GetComponent<BoxCollider2D>()!.size);
        Assert.Equal(new Vector3(2, 2, 2), root.GetChild(0).localScale);
        // Unknown fields, unknown component types and a colour with only two numbers each leave a
        // log line, while the rest of the tree is still read.
        Assert.Contains(log.Lines, x => x.Contains("nonsense"));
        Assert.Contains(log.Lines, x => x.Contains("NoSuchThing"));
        Assert.Contains(log.Lines, x => x.Contains("'color'"));
    }

    [Theory]
    [InlineData("../secrets")]
    [InlineData("/etc/passwd")]
    [InlineData("Prefab/../../x")]
    [InlineData("Prefab//x")]
    [InlineData("C:\\x")]
    public void Resource_paths_that_leave_the_assets_folder_yield_nothing(string path)
    {
        var dir = Directory.CreateTempSubdirectory();
        try
        {
            var log = new Log();
            var r = new ResourceLoader(dir.FullName, log);
            Assert.Null(r.Load<GameObject>(path));
            Assert.NotEmpty(log.Lines);
        }
        finally { dir.Delete(true); }
    }
}
