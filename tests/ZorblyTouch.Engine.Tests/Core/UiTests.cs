/*
 * Checks clicks on buttons, what the interface hides from the world behind it, and how anchors
 * give a rectangle its place. Make builds two overlapping buttons in a group on a canvas, in front
 * of a large collider that notes taps in a journal. Press plays one press and one release as two
 * frames, and the tests then read the click list and the journal. Neither is cleared between
 * presses, so a later check covers the earlier presses too.
 */
using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Engine.Tests.Core;

public class UiTests
{
    private sealed class Ui
    {
        public EngineFixture F = null!;
        public Button Back = null!, Front = null!;
        public GameObject Group = null!;
        public List<string> Clicks = new();
        public List<string> Journal = new();
    }

    private static Ui Make()
    {
        var u = new Ui();
        u.F = new EngineFixture(s =>
        {
            var cam = s.CreateObject("Main Camera");
            cam.tag = "MainCamera";
            cam.AddComponent<Camera>();
            var area = s.CreateObject("Area");
            // Large enough to lie under all the points pressed in these tests, so a missing tap
            // means that the interface held the press back.
            area.AddComponent<BoxCollider2D>().size = new Vector2(20, 20);
            var p = area.AddComponent<Probe>(); p.label = "Area"; p.journal = u.Journal;
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            u.Group = s.CreateObject("Group", canvas);
            // The group is stretched over the whole canvas but has no image or button of its own,
            // so a press beside the buttons still reaches the world.
            u.Group.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            u.Group.AddComponent<CanvasGroup>();
            // On the 540 by 960 canvas Back covers x 170 to 370 and y 380 to 580, and Front x 270
            // to 370 and y 430 to 530. Front is created later and so lies on top where they
            // overlap.
            u.Back = MakeButton(s, u.Group, "Back", new Vector2(0, 0), new Vector2(200, 200));
            u.Front = MakeButton(s, u.Group, "Front", new Vector2(50, 0), new Vector2(100, 100));
        });
        u.Back.onClick.AddListener(() => u.Clicks.Add("Back"));
        u.Front.onClick.AddListener(() => u.Clicks.Add("Front"));
        u.F.Frames(1);
        return u;
    }

    private static Button MakeButton(Scene s, GameObject parent, string name, Vector2 pos, Vector2 size)
    {
        var o = s.CreateObject(name, parent);
        o.AddComponent<RectTransform>().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), pos, size);
        o.AddComponent<Image>();
        return o.AddComponent<Button>();
    }

    /// <summary>
    /// Press and release need a frame each, because the engine sees one input snapshot per frame.
    /// Different release coordinates play a pointer that slid away while held.
    /// </summary>
    private static void Press(Ui u, float x, float y, float releaseX, float releaseY)
    {
        u.F.Input = new InputSnapshot { pointer = new Vector2(x, y), pressed = true };
        u.F.Frames(1);
        u.F.Input = new InputSnapshot { pointer = new Vector2(releaseX, releaseY), pressed = false };
        u.F.Frames(1);
    }

    /// <summary>
    /// At (320, 480) both buttons lie under the pointer, at (200, 480) Back alone, and at (500,
    /// 900) neither. An empty string means that no click was recorded.
    /// </summary>
    [Theory]
    [InlineData(320f, 480f, 320f, 480f, "Front")]   // the topmost button wins
    [InlineData(200f, 480f, 200f, 480f, "Back")]
    [InlineData(320f, 480f, 200f, 480f, "")]        // released on another button: no click
    [InlineData(200f, 480f, 500f, 900f, "")]        // released outside
    public void A_click_is_a_press_and_a_release_on_the_same_topmost_button(float px, float py, float rx, float ry, string clicked)
    {
        var u = Make();
        Press(u, px, py, rx, ry);
        Assert.Equal(clicked, string.Join(",", u.Clicks));
    }

    [Fact]
    public void Buttons_block_taps_on_the_world_below_them()
    {
        var u = Make();
        // The middle of the screen is covered by a button; (20, 20) below is clear of both, which
        // shows that the area does take taps when nothing blocks them.
        Press(u, 270, 480, 270, 480);
        Assert.DoesNotContain("Area:tapped", u.Journal);
        Press(u, 20, 20, 20, 20);
        Assert.Contains("Area:tapped", u.Journal);
    }

    [Fact]
    public void A_group_that_is_not_interactable_silences_its_buttons_but_still_blocks()
    {
        var u = Make();
        u.Group.GetComponent<CanvasGroup>()!.interactable = false;
        Press(u, 320, 480, 320, 480);
        Assert.Empty(u.Clicks);
        Assert.DoesNotContain("Area:tapped", u.Journal);
        u.Front.interactable = true;
        // The group is switched back on, so that the second press depends on Front's own flag.
        u.Group.GetComponent<CanvasGroup>()!.interactable = true;
        u.Front.interactable = false;
        Press(u, 320, 480, 320, 480);
        Assert.Empty(u.Clicks); // the disabled front button still sits on top of the back one
    }

    /// <summary>
    /// The position offsets the rectangle's centre from its anchor, and the size adds to the span
    /// between the anchors. In the first row 270 + 100 - 50 gives x 320; in the last the width is
    /// 540 - 40 = 500, and the lower edge is 960 - 50 - 50 = 860.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 100f, 100f, 100f, 100f, 320f, 530f, 100f, 100f)]   // centre anchors
    [InlineData(0f, 1f, 0f, 1f, 60f, -40f, 100f, 100f, 10f, 870f, 100f, 100f)]              // top-left corner
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, 0f, 0f, 0f, 540f, 960f)]                      // stretched
    [InlineData(0f, 1f, 1f, 1f, 0f, -50f, -40f, 100f, 20f, 860f, 500f, 100f)]             // top strip with margins
    public void Rectangles_follow_their_anchors(float minX, float minY, float maxX, float maxY, float px, float py,
        float sw, float sh, float ex, float ey, float ew, float eh)
    {
        RectTransform? rt = null;
        var f = new EngineFixture(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            rt = s.CreateObject("R", canvas).AddComponent<RectTransform>();
        });
        rt!.Set(new Vector2(minX, minY), new Vector2(maxX, maxY), new Vector2(px, py), new Vector2(sw, sh));
        // Read before a frame has run, so the rectangle must be right as soon as Set returns.
        var (min, sz) = rt.CanvasRect;
        Assert.Equal(new Vector2(ex, ey), min);
        Assert.Equal(new Vector2(ew, eh), sz);
        Assert.Equal(new Vector2(px, py), rt.anchoredPosition);
        f.Frames(1);
    }
}
