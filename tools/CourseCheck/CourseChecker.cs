/*
 * Finds faults in course pattern templates without playing the game and reports them as lines of
 * text. CheckAssets compares the spawner's list with the template files and loads each one through
 * CheckFile, while CheckJson starts from JSON text; both end in CheckTemplate. That walks the
 * object tree, checking tags and colliders in CheckObject and component settings in
 * CheckBehaviour. An endless pattern that passes is then run by Simulate in an engine of its own,
 * where Measure records how low and high its parts go. Each check has its own log and problem
 * list, so no result depends on an earlier one.
 */
using System.Globalization;
using System.Numerics;
using ZorblyTouch.Engine;
using ZorblyTouch.Game;
using ZorblyTouch.Game.Scenes;

namespace ZorblyTouch.CourseCheck;

/// <summary>What a check found: how many templates it read and one line per problem.</summary>
public sealed record CheckReport(int TemplatesChecked, IReadOnlyList<string> Problems);

/// <summary>
/// Checks the course pattern templates: what every pattern must carry (root tag and cleanup collider,
/// tags and colliders of obstacles and stars, the children, markers and targets its behaviours
/// need), and for the endless patterns the spawner's list and where their content goes while it
/// moves: above the top of the view when a pattern is placed, and below the root's cleanup line.
/// </summary>
public static class CourseChecker
{
    /// <summary>
    /// Serves both as the folder below the assets directory and as the start of each template path,
    /// so it must match the paths in CourseSceneParts.EndlessPatterns letter for letter.
    /// </summary>
    public const string EndlessFolder = "Prefab/EndlessObstacles";
    public const string LevelFolder = "Prefab/LevelsObstacles";

    /// <summary>Half the view height of the run camera, in world units.</summary>
    public const float ViewHalfHeight = 8f;

    /// <summary>
    /// The lowest content height above an endless pattern's root. Pattern 1 is placed when the avatar
    /// reaches d − 5; with the avatar at the very bottom of the view, the view's top is then 2 × 8
    /// above it, that is 2 × 8 − 5 above the pattern's root. Later patterns are placed further ahead.
    /// </summary>
    public const float LowestContent = 2f * ViewHalfHeight - 5f;

    /// <summary>How long the endless patterns are run to see where their moving parts go.</summary>
    public const float SimulatedSeconds = 14f;

    /// <summary>The height the endless patterns are run at: the first slot a hard pattern can take.</summary>
    public const float SimulatedHeight = 90f;

    /// <summary>
    /// Length of one simulated step in seconds. Being fixed, it makes every run of a template take
    /// the same steps whatever the speed of the machine.
    /// </summary>
    private const float Dt = 1f / 40f;
    private const string Scene = "CourseCheck";

    /// <summary>
    /// Tags that CheckBehaviour refuses on the target of a CrossRotation, because the cleanup may
    /// remove such an object while others still orbit it.
    /// </summary>
    private static readonly HashSet<string> CleanupTags = new(StringComparer.Ordinal) { "Obstacle", "Star", "WholePattern" };

    /// <summary>Checks every template under the endless and level folders of an assets folder.</summary>
    public static CheckReport CheckAssets(string assetsDir)
    {
        var problems = new List<string>();
        int count = 0;
        // These paths have no extension and start with the folder, the same form as the spawner's
        // list, so the two can be compared as plain strings in both directions below.
        var endlessFiles = TemplatesIn(assetsDir, EndlessFolder);
        var listed = new HashSet<string>(CourseSceneParts.EndlessPatterns, StringComparer.Ordinal);

        // The spawner takes its first EasyTemplates entries as the easy ones and the rest as the
        // hard ones, so one entry more than that is the least that leaves neither group empty.
        if (CourseSceneParts.EndlessPatterns.Length < ObstacleController.EasyTemplates + 1)
            problems.Add($"spawner list: {CourseSceneParts.EndlessPatterns.Length} endless patterns; the spawner needs {ObstacleController.EasyTemplates} easy ones and at least one hard one");
        foreach (var path in CourseSceneParts.EndlessPatterns)
            if (!endlessFiles.Contains(path)) problems.Add($"spawner list: '{path}' has no template file");
        foreach (var path in endlessFiles)
            if (!listed.Contains(path)) problems.Add($"{path}: not in the spawner list, so it is never placed");

        // Goes by the files rather than the list, so a pattern that is not listed is still
        // checked. The count goes up before the check and so includes templates that fail to load.
        foreach (var path in endlessFiles)
        {
            count++;
            problems.AddRange(CheckFile(assetsDir, path, endless: true));
        }
        foreach (var path in TemplatesIn(assetsDir, LevelFolder))
        {
            count++;
            problems.AddRange(CheckFile(assetsDir, path, endless: false));
        }
        return new CheckReport(count, problems);
    }

    /// <summary>
    /// Returns template paths such as folder/name, without .json, leaving out subfolders. The
    /// ordinal sort keeps the report in the same order whatever order the file system gives. A
    /// missing folder yields an empty set, which makes CheckAssets report each listed endless
    /// pattern as having no file.
    /// </summary>
    private static SortedSet<string> TemplatesIn(string assetsDir, string folder)
    {
        var set = new SortedSet<string>(StringComparer.Ordinal);
        var dir = Path.Combine(assetsDir, folder);
        if (!Directory.Exists(dir)) return set;
        foreach (var file in Directory.EnumerateFiles(dir, "*.json", SearchOption.TopDirectoryOnly))
            set.Add(folder + "/" + Path.GetFileNameWithoutExtension(file));
        return set;
    }

    /// <summary>
    /// Loads one template with a fresh log and loader, so that every line in the log belongs to
    /// this template and can be reported as its problem.
    /// </summary>
    private static List<string> CheckFile(string assetsDir, string path, bool endless)
    {
        var log = new Log();
        var loader = new ResourceLoader(assetsDir, log);
        var root = loader.Load<GameObject>(path);
        var problems = new List<string>();
        // Log lines that already start with the template's path are kept as they are; others get
        // it put in front, so each problem names its template exactly once.
        foreach (var line in log.Lines) problems.Add(line.StartsWith(path + ": ", StringComparison.Ordinal) ? line : $"{path}: {line}");
        // Without a root there is nothing to walk, so what the loader logged is the whole result.
        if (root == null) return problems;
        problems.AddRange(CheckTemplate(root, path, endless));
        return problems;
    }

    /// <summary>Checks a template read from JSON text (as the game would read it).</summary>
    public static List<string> CheckJson(string json, string path, bool endless)
    {
        var log = new Log();
        var problems = new List<string>();
        GameObject root;
        try
        {
            // No resource loader is passed, since the text stands alone. The three exception types
            // caught below become a problem line; anything else goes on to the caller.
            root = TemplateReader.Read(json, path, null, log);
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException)
        {
            problems.Add($"{path}: cannot be read: {e.Message}");
            return problems;
        }
        foreach (var line in log.Lines) problems.Add(line.StartsWith(path + ": ", StringComparison.Ordinal) ? line : $"{path}: {line}");
        problems.AddRange(CheckTemplate(root, path, endless));
        return problems;
    }

    /// <summary>Checks a loaded template; endless patterns are also run for a while to see where they go.</summary>
    public static List<string> CheckTemplate(GameObject root, string path, bool endless)
    {
        var problems = new List<string>();
        // Binds the template's path and root, so the helpers need only pass the object at fault
        // and a message.
        void Problem(GameObject o, string what) => problems.Add($"{path}: '{Where(root, o)}': {what}");

        if (root.tag != "WholePattern") Problem(root, $"the root is tagged '{root.tag}', not WholePattern, so the cleanup never removes the pattern");
        var rootBox = root.GetComponent<BoxCollider2D>();
        if (rootBox == null) Problem(root, "the root has no BoxCollider2D for the cleanup to meet");
        else if (!rootBox.isTrigger || !rootBox.enabled) Problem(root, "the root's collider is not an enabled trigger");

        // The root skips CheckObject, which reports any object tagged WholePattern, but its
        // components are still checked like all others.
        Walk(root, o =>
        {
            if (o != root) CheckObject(root, o, Problem);
            foreach (var c in o.Components) CheckBehaviour(root, o, c, Problem);
        });

        // The run comes last and only for a pattern with no problems so far: an unset marker or
        // target would otherwise be met by the running behaviours. The null test on rootBox adds
        // no case, as a missing box has already been reported.
        if (endless && problems.Count == 0 && rootBox != null) problems.AddRange(Simulate(root, rootBox, path));
        return problems;
    }

    private static void CheckObject(GameObject root, GameObject o, Action<GameObject, string> problem)
    {
        // Fetched as the base type, so a box or a circle will do. The default case also relies on
        // it being null when the object has no collider.
        var collider = o.GetComponent<Collider2D>();
        switch (o.tag)
        {
            case "Obstacle":
                if (collider == null) problem(o, "an obstacle without a collider never ends a run");
                else if (!collider.isTrigger || !collider.enabled) problem(o, "the obstacle's collider is not an enabled trigger");
                if (o.GetComponentInChildren<ShapeRenderer>(includeInactive: true) == null) problem(o, "an obstacle that draws nothing kills unseen");
                break;
            case "Star":
                // Collection needs a circle, so a box alone is reported. Once a circle is found,
                // collider cannot be null in the next test.
                if (o.GetComponent<CircleCollider2D>() == null) problem(o, "a star needs a CircleCollider2D to be collected");
                else if (!collider!.isTrigger || !collider.enabled) problem(o, "the star's collider is not an enabled trigger");
                if (o.GetComponentInChildren<ShapeRenderer>(includeInactive: true) == null) problem(o, "a star that draws nothing");
                break;
            case "WholePattern":
                problem(o, "only the root of a pattern is tagged WholePattern");
                break;
            case "FinishLine":
                break;
            default:
                if (collider != null && o.GetComponent<DestroObstacles>() == null)
                    problem(o, $"has a collider but is tagged '{o.tag}': the avatar ignores it and only the pattern's removal clears it");
                break;
        }
    }

    /// <summary>
    /// Checks the settings of one component according to its type. Types without a case pass
    /// unchecked, so a new behaviour with references or limits of its own needs a case here.
    /// </summary>
    private static void CheckBehaviour(GameObject root, GameObject o, Component c, Action<GameObject, string> problem)
    {
        string name = c.GetType().Name;
        void Need(bool ok, string what) { if (!ok) problem(o, $"{name}: {what}"); }
        // Accepts the pattern's root or anything below it. It reports a null target itself, which
        // is why the cases below test for null again before reading the target and add no second
        // message.
        void Inside(GameObject? target, string field)
        {
            if (target == null) problem(o, $"{name}: {field} is not set");
            else if (!target.IsSelfOrDescendantOf(root)) problem(o, $"{name}: {field} points outside the pattern");
        }

        switch (c)
        {
            case LerpMovement lm:
                Inside(lm.a, "marker a");
                Inside(lm.b, "marker b");
                Need(o.childCount >= 2, "needs two children (the second is kept upright)");
                Need(lm.speed != 0f, "speed is 0, so it never moves");
                break;
            case CrossRotation cr:
                Inside(cr.target, "target");
                Need(o.childCount >= 2, "needs two children (the second is kept upright)");
                if (cr.target != null && CleanupTags.Contains(cr.target.tag))
                    problem(o, $"{name}: its target is tagged {cr.target.tag} and may be cleaned up first; orbit an untagged pivot");
                // A target at or below the orbiting object would be carried along by the orbit,
                // leaving no fixed centre to turn about.
                if (cr.target != null && cr.target.IsSelfOrDescendantOf(o))
                    problem(o, $"{name}: its target moves with it");
                break;
            case CloudMovement cm:
                Inside(cm.target, "target");
                if (cm.target != null) Need(cm.target.localScale.X != 0f, "the target's x scale is 0, so the circle has no radius");
                break;
            case pathFolowers pf:
                Inside(pf.PathContainer, "PathContainer");
                if (pf.PathContainer != null) Need(pf.PathContainer.activeSelf, "the path container is inactive, so there are no waypoints");
                Need(pf.MovementSpeed > 0f, "MovementSpeed is not above 0, so it never moves");
                break;
            case pathFollower pfo:
                Inside(pfo.pathParent, "pathParent");
                if (pfo.pathParent != null) Need(pfo.pathParent.childCount >= 2, "the path parent needs two children");
                Need(pfo.speed > 0f, "speed is not above 0, so it never moves");
                break;
            case LookAtEnemy look:
                Need(look.radius > 0f, "radius is not above 0, so it never looks up");
                if (o.childCount < 2) problem(o, $"{name}: needs two children (the second plays the look)");
                else
                {
                    // Children count from 0, so this is the second child; the count test above
                    // keeps the index in range.
                    var anim = o.GetChild(1).GetComponent<Animator>();
                    if (anim == null) problem(o, $"{name}: child 1 has no Animator");
                    else
                    {
                        Need(HasState(anim, "LookAtEnemy"), "child 1's Animator has no state LookAtEnemy");
                        Need(HasState(anim, "lookBackAtEnemy"), "child 1's Animator has no state lookBackAtEnemy");
                    }
                }
                break;
            case Resizer rs:
                Need(rs.repeat, "repeat is off, so it never pulses");
                Need(rs.duration > 0f && rs.speed > 0f, "duration and speed must be above 0");
                break;
            case DotRotate dr:
                Need(dr.maxRotation is >= -90f and <= 90f, "maxRotation must lie between -90 and 90");
                Need(dr.speed is >= 0f and <= 90f, "speed must lie between 0 and 90");
                break;
            case DestroObstacles:
                Need(o.GetComponent<Collider2D>() != null, "needs a collider on its object to meet the camera");
                break;
            case Animator anim:
                Need(anim.states.Count > 0, "has no states");
                // Track targets are paths that start from the Animator's own object, not from the
                // pattern's root. A null target is looked up as an empty path.
                foreach (var s in anim.states)
                    foreach (var t in s.tracks)
                        if (TemplateReader.FollowPath(o, t.target ?? "") == null)
                            problem(o, $"{name}: state '{s.name}' drives '{t.target}', which is not below it");
                break;
        }
    }

    private static bool HasState(Animator a, string state)
    {
        foreach (var s in a.states) if (s.name == state) return true;
        return false;
    }

    // ---------------------------------------------------------------- the run

    /// <summary>
    /// Places the pattern in an empty scene and runs it, recording how low and how high every drawn
    /// shape and collider goes relative to the root. Obstacles that work in world coordinates
    /// (about the world origin) are left out: their place does not follow the pattern.
    /// </summary>
    private static List<string> Simulate(GameObject template, BoxCollider2D rootBox, string path)
    {
        // Uses a fixed seed, so the same template gives the same findings each time.
        var problems = new List<string>();
        var log = new Log();
        var engine = new GameEngine(new EngineOptions { Log = log, Seed = 1 });
        engine.RegisterScene(Scene, s =>
        {
            // Far below, so the eyes have someone to watch but nothing comes near.
            var p = s.CreateObject("Player");
            p.tag = "Player";
            p.position = new Vector3(0f, SimulatedHeight - 100f, 0f);
        });
        engine.LoadScene(Scene);
        // Carries out the load asked for above at once, so that the scene exists before the
        // pattern is placed in it.
        engine.ApplyPendingSceneLoad();
        var copy = engine.Instantiate(template, new Vector3(0f, SimulatedHeight, 0f), 0f, null);

        // Bottom edge of the root's box, measured from the root. The offset keeps the sign of the
        // scale, while the size takes its absolute value, so a flipped root still gives the lower
        // edge.
        float cleanupLine = rootBox.offset.Y * template.localScale.Y - rootBox.size.Y * MathF.Abs(template.localScale.Y) * 0.5f;
        // The camera's trigger meets the root this far below the view's bottom edge.
        float cleanupTop = -(CourseSceneParts.CleanupOffset.Y + CourseSceneParts.CleanupSize.Y * 0.5f);
        // Height above the root of the view's bottom edge at the moment the cleanup meets the
        // root's box. For example, with the box's bottom 30 above the root and the trigger's top
        // 10 below the camera's centre, the trigger is 10 − 8 = 2 below the view, so content may
        // reach 32.
        float highest = cleanupLine + (cleanupTop - ViewHalfHeight);

        var low = new Dictionary<GameObject, float>();
        var high = new Dictionary<GameObject, float>();
        var input = default(InputSnapshot);
        int frames = (int)(SimulatedSeconds / Dt);
        // Frame 0 is measured before any step, so the pattern counts as it stands when placed.
        // After that, 14 s at 40 steps a second gives 560 steps, each measured once its frame has
        // ended.
        for (int f = 0; f <= frames; f++)
        {
            if (f > 0)
            {
                engine.Step(Dt, input);
                engine.EndFrame();
            }
            Measure(copy, copy, low, high);
        }
        foreach (var line in log.Lines) problems.Add($"{path}: while running: {line}");
        // The margin of 0.001 absorbs rounding: with a limit of 11, a shape at 10.9995 passes and
        // one at 10.99 is reported.
        foreach (var (o, y) in low)
            if (y < LowestContent - 1e-3f)
                problems.Add($"{path}: '{Where(copy, o)}' comes down to {Num(y)} above the root, below {Num(LowestContent)}: it can be seen appearing");
        foreach (var (o, y) in high)
            if (y > highest + 1e-3f)
                problems.Add($"{path}: '{Where(copy, o)}' reaches {Num(y)} above the root, above {Num(highest)}: the cleanup removes the pattern while it is in view");
        engine.Shutdown();
        return problems;
    }

    /// <summary>
    /// Widens the recorded range of each object by its place in this frame, then does the same for
    /// its children. Heights are taken from the root's current position, so movement of the whole
    /// pattern cancels out. An object that is skipped takes its whole subtree with it, but keeps
    /// what earlier frames recorded.
    /// </summary>
    private static void Measure(GameObject root, GameObject o, Dictionary<GameObject, float> low, Dictionary<GameObject, float> high)
    {
        if (o.IsDestroyed || !o.activeInHierarchy) return;
        if (o.GetComponent<CircullerrRotation>() != null || o.GetComponent<CloudMovement>() != null) return;
        float baseY = root.position.Y;
        foreach (var c in o.Components)
        {
            if (!VerticalExtent(o, c, out float centre, out float half)) continue;
            float lo = centre - half - baseY, hi = centre + half - baseY;
            // An object may have both a renderer and a collider; they share one entry, which ends
            // up covering the two together.
            low[o] = low.TryGetValue(o, out var l) ? MathF.Min(l, lo) : lo;
            high[o] = high.TryGetValue(o, out var h) ? MathF.Max(h, hi) : hi;
        }
        for (int i = 0; i < o.childCount; i++) Measure(root, o.GetChild(i), low, high);
    }

    /// <summary>Centre and half height in world y of what a renderer draws or a collider covers.</summary>
    private static bool VerticalExtent(GameObject o, Component c, out float centre, out float half)
    {
        var s = o.lossyScale;
        float sx = MathF.Abs(s.X), sy = MathF.Abs(s.Y);
        float rad = o.rotation * Mathf.Deg2Rad;
        float sin = MathF.Abs(MathF.Sin(rad)), cos = MathF.Abs(MathF.Cos(rad));
        switch (c)
        {
            case ShapeRenderer r when r.enabled:
                centre = o.TransformPoint(new Vector3(r.offset, 0f)).Y;
                // Round shapes take size.X as their diameter and the larger of the two scales, so
                // rotation does not matter. Other shapes count as a rotated box: 4 wide and 1 high
                // at 30 degrees and scale 1 gives 0.5 × 2 + 0.866 × 0.5, about 1.43.
                if (r.shape is ShapeKind.Circle or ShapeKind.Ring or ShapeKind.Star)
                    half = r.size.X * 0.5f * MathF.Max(sx, sy);
                else
                    half = sin * r.size.X * sx * 0.5f + cos * r.size.Y * sy * 0.5f;
                return true;
            case CircleCollider2D cc when cc.enabled:
                centre = cc.WorldCentre.Y;
                half = cc.WorldRadius;
                return true;
            // The root's own box is left out, because it marks where the cleanup meets the pattern
            // and is not content.
            case BoxCollider2D bc when bc.enabled && o.tag != "WholePattern":
                centre = bc.WorldCentre.Y;
                var h = bc.WorldHalfExtents;
                half = sin * h.X + cos * h.Y;
                return true;
        }
        centre = half = 0f;
        return false;
    }

    /// <summary>
    /// Names an object by its path below the root, such as arm/ball; the root's name appears only
    /// for the root itself. Names are gathered from the object upwards and then reversed.
    /// </summary>
    private static string Where(GameObject root, GameObject o)
    {
        if (o == root) return o.name;
        var parts = new List<string>();
        for (var x = o; x != null && x != root; x = x.parent) parts.Add(x.name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    /// <summary>
    /// At most two decimals, always with a point, so reports read the same under every system
    /// language.
    /// </summary>
    private static string Num(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// Visits a parent before its children and does not ask whether they are active, so parts that
    /// start switched off are checked too.
    /// </summary>
    private static void Walk(GameObject o, Action<GameObject> visit)
    {
        visit(o);
        for (int i = 0; i < o.childCount; i++) Walk(o.GetChild(i), visit);
    }
}
