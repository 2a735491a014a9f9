using ZorblyTouch.Engine;
using ZorblyTouch.Game.Scenes;

namespace ZorblyTouch.Game.Tests.Course;

/// <summary>
/// Obstacles never look like the avatar and always stand out from the sky behind them, in every
/// template that draws an obstacle: the level courses, the endless patterns and anything else
/// under Prefab.
/// </summary>
public class ObstacleColourTests
{
    /// <summary>
    /// A colour is taken for the avatar's when it reads as a colour at all (at least half the
    /// avatar's chroma: paler ones read as white, as the white cores every obstacle and the avatar
    /// carry), lies within this many degrees of its hue and within <see cref="LightnessApart"/> of
    /// its lightness, in OKLCH. Mint (54° off, 0.02 lighter) and the other spring greens (jade 60°,
    /// aurora 58°) fall inside, as does teal; the nearest hues the courses use on purpose, lime
    /// (82°) and violet (69° and more), fall outside.
    /// </summary>
    public const double HueApart = 65;

    /// <summary>
    /// A same-hue colour this much darker or lighter no longer reads as the avatar's: the blues the
    /// courses use (about 0.18 darker than the cyan) read as blue, mint is 0.02 off.
    /// </summary>
    public const double LightnessApart = 0.15;

    /// <summary>
    /// The contrast every obstacle keeps against its sky, as for graphics that must be made out
    /// (the 3:1 of the web's accessibility guidelines for non-text content).
    /// </summary>
    public const double SkyContrast = 3;

    // Colours: the avatar's own, the mint that looked like it, its neighbours, and the distinct
    // colours that sit nearest it in hue or in lightness.
    [Theory]
    [InlineData("#3FE0FF", true)]  // the avatar's own cyan
    [InlineData("#3DF5A8", true)]  // mint: same lightness, 54° off
    [InlineData("#2FD67B", true)]  // jade
    [InlineData("#3DFF9E", true)]  // aurora green
    [InlineData("#3DD6C8", true)]  // teal
    [InlineData("#5CC8FF", true)]  // sky blue
    [InlineData("#FFFFFF", false)] // white, as every obstacle's core
    [InlineData("#F2F5FF", false)] // the white of an eye
    [InlineData("#BFD9FF", false)] // pale ice: too pale to read as cyan
    [InlineData("#7CF25A", false)] // leaf green, 75° off
    [InlineData("#A6FF3D", false)] // lime
    [InlineData("#9B6BFF", false)] // violet
    [InlineData("#4D7CFF", false)] // deep blue, 0.21 darker
    [InlineData("#1FA862", false)] // deep jade, 0.19 darker
    [InlineData("#2E9C8C", false)] // verdigris, 0.21 darker
    [InlineData("#FF6F91", false)] // coral pink
    public void A_colour_near_the_avatar_s_in_hue_and_lightness_reads_as_the_avatar(string colour, bool mistaken)
    {
        Assert.Equal(mistaken, LooksLikeAvatar(Color.Parse(colour), Avatar.Value));
    }

    [Fact]
    public void No_obstacle_is_coloured_like_the_avatar()
    {
        var avatar = Avatar.Value;
        using var h = new GameHarness();
        var alike = new List<string>();
        var seen = new HashSet<string>();
        foreach (var (path, template) in Templates(h))
        {
            seen.Add(path);
            foreach (var obstacle in Obstacles(template))
                foreach (var (where, colour) in ColoursOf(obstacle))
                    if (LooksLikeAvatar(colour, avatar)) alike.Add($"{path}: {where} {colour.ToHex()[..7]}");
        }
        // The walk over Prefab met every course the game places.
        for (int level = 1; level <= ObstacleController.LevelCount; level++) Assert.Contains(ObstacleController.LevelCourse(level), seen);
        foreach (var path in CourseSceneParts.EndlessPatterns) Assert.Contains(path, seen);
        Assert.True(alike.Count == 0, $"coloured like the avatar ({avatar.ToHex()[..7]}):\n" + string.Join("\n", alike.Distinct()));
    }

    [Fact]
    public void Every_obstacle_stands_out_from_its_sky()
    {
        using var h = new GameHarness();
        var faint = new List<string>();
        for (int level = 1; level <= ObstacleController.LevelCount; level++)
        {
            var tile = h.Engine.Resources.Load<GameObject>(CourseSceneParts.LevelTilePath + level + "_Tile")!;
            var sky = tile.Find("Sky")!.GetComponent<ShapeRenderer>()!.color;
            var course = h.Engine.Resources.Load<GameObject>(ObstacleController.LevelCourse(level))!;
            Check(ObstacleController.LevelCourse(level), course, Skies(sky, tile), faint);
        }
        var camera = EndlessCamera();
        var endlessSkies = new List<Color> { camera };
        foreach (var path in CourseSceneParts.BackgroundTiles)
            endlessSkies.AddRange(Skies(camera, h.Engine.Resources.Load<GameObject>(path)!));
        foreach (var path in CourseSceneParts.EndlessPatterns)
            Check(path, h.Engine.Resources.Load<GameObject>(path)!, endlessSkies, faint);
        Assert.True(faint.Count == 0, "too faint against the sky:\n" + string.Join("\n", faint));
    }

    private static void Check(string path, GameObject template, List<Color> skies, List<string> faint)
    {
        foreach (var obstacle in Obstacles(template))
        {
            if (Body(obstacle) is not { } body) continue;
            foreach (var sky in skies)
            {
                double ratio = Contrast(Over(body.color, sky), sky);
                if (ratio < SkyContrast) faint.Add($"{path}: {obstacle.name} {body.color.ToHex()[..7]} on {sky.ToHex()[..7]} at {ratio:0.00}:1");
            }
        }
    }

    /// <summary>
    /// What an obstacle can stand against: the sky, and the sky under each piece of the tile's
    /// motif wide enough for an obstacle to sit on (a ring counts by its thickness).
    /// </summary>
    private static List<Color> Skies(Color sky, GameObject tile)
    {
        var skies = new List<Color> { sky };
        var shapes = new List<ShapeRenderer>();
        tile.GetComponentsInChildren(shapes, includeInactive: true);
        foreach (var s in shapes)
        {
            float narrow = s.shape == ShapeKind.Ring ? s.thickness : MathF.Min(s.size.X, s.size.Y);
            if (narrow >= 0.3f) skies.Add(Over(s.color, sky));
        }
        return skies;
    }

    // ---------------------------------------------------------------- what the courses draw

    /// <summary>Every template under Prefab that holds an obstacle, with its path.</summary>
    private static IEnumerable<(string path, GameObject template)> Templates(GameHarness h)
    {
        var root = Path.Combine(GameHarness.AssetsDir, "Prefab");
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var path = Path.GetRelativePath(GameHarness.AssetsDir, file)[..^".json".Length].Replace('\\', '/');
            var template = h.Engine.Resources.Load<GameObject>(path);
            if (template != null && Obstacles(template).Any()) yield return (path, template);
        }
    }

    private static IEnumerable<GameObject> Obstacles(GameObject o)
    {
        if (o.tag == "Obstacle") yield return o;
        foreach (var child in o.children)
            foreach (var found in Obstacles(child)) yield return found;
    }

    /// <summary>Every colour an obstacle shows: its shapes' and its animations' colour keys.</summary>
    private static IEnumerable<(string where, Color colour)> ColoursOf(GameObject obstacle)
    {
        var shapes = new List<ShapeRenderer>();
        obstacle.GetComponentsInChildren(shapes, includeInactive: true);
        foreach (var s in shapes) yield return (s.gameObject.name, s.color);
        var animators = new List<Animator>();
        obstacle.GetComponentsInChildren(animators, includeInactive: true);
        foreach (var a in animators)
            foreach (var state in a.states)
                foreach (var track in state.tracks)
                    if (track.property == AnimProperty.Color)
                        foreach (var key in track.keys)
                            yield return ($"{a.gameObject.name} \"{state.name}\"", new Color(key.value.X, key.value.Y, key.value.Z, key.value.W));
    }

    /// <summary>
    /// The shape an obstacle shows against the sky: its lowest opaque one (faint spokes and
    /// chains drawn under a body are not what the player reads it by).
    /// </summary>
    private static ShapeRenderer? Body(GameObject obstacle)
    {
        ShapeRenderer? body = null;
        void Visit(GameObject o)
        {
            foreach (var c in o.Components)
                if (c is ShapeRenderer { color.a: >= 1f } s && (body == null || s.sortingOrder < body.sortingOrder)) body = s;
            foreach (var child in o.children)
                if (child.tag != "Obstacle") Visit(child);
        }
        Visit(obstacle);
        return body;
    }

    // ---------------------------------------------------------------- the run scenes

    private static readonly Lazy<Color> Avatar = new(AvatarColour);

    /// <summary>The avatar's colour as the run scene builds it, the same in both run scenes.</summary>
    private static Color AvatarColour()
    {
        Color Of(string scene)
        {
            using var h = new GameHarness(scene, p => p.SetInt("SelectLevel", 1));
            return h.Engine.FindWithTag("Player")!.GetComponent<ShapeRenderer>()!.color;
        }
        var endless = Of(GameSetup.PlayScene);
        Assert.Equal(endless, Of(GameSetup.LevelScene));
        return endless;
    }

    private static Color EndlessCamera()
    {
        using var h = new GameHarness(GameSetup.PlayScene);
        return h.Engine.MainCamera!.backgroundColor;
    }

    // ---------------------------------------------------------------- colour maths

    public static bool LooksLikeAvatar(Color c, Color avatar)
    {
        var (l, chroma, hue) = Oklch(c);
        var (la, ca, ha) = Oklch(avatar);
        double hueOff = Math.Abs((hue - ha + 540) % 360 - 180);
        return chroma >= ca / 2 && hueOff < HueApart && Math.Abs(l - la) < LightnessApart;
    }

    private static double Linear(float c) => c <= 0.04045f ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    /// <summary>Lightness (0 to 1), chroma and hue (degrees) in OKLCH, from sRGB.</summary>
    public static (double L, double C, double H) Oklch(Color c)
    {
        double r = Linear(c.r), g = Linear(c.g), b = Linear(c.b);
        double l = Math.Cbrt(0.4122214708 * r + 0.5363325363 * g + 0.0514459929 * b);
        double m = Math.Cbrt(0.2119034982 * r + 0.6806995451 * g + 0.1073969566 * b);
        double s = Math.Cbrt(0.0883024619 * r + 0.2817188376 * g + 0.6299787005 * b);
        double L = 0.2104542553 * l + 0.7936177850 * m - 0.0040720468 * s;
        double A = 1.9779984951 * l - 2.4285922050 * m + 0.4505937099 * s;
        double B = 0.0259040371 * l + 0.7827717662 * m - 0.8086757660 * s;
        double hue = Math.Atan2(B, A) * 180 / Math.PI;
        return (L, Math.Sqrt(A * A + B * B), hue < 0 ? hue + 360 : hue);
    }

    private static double Luminance(Color c) => 0.2126 * Linear(c.r) + 0.7152 * Linear(c.g) + 0.0722 * Linear(c.b);

    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>A colour drawn with its alpha over an opaque one.</summary>
    private static Color Over(Color top, Color under) =>
        new(top.r * top.a + under.r * (1 - top.a), top.g * top.a + under.g * (1 - top.a), top.b * top.a + under.b * (1 - top.a), 1f);
}
