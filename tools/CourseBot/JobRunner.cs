using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using ZorblyTouch.Engine;
using ZorblyTouch.Game;
using ZorblyTouch.Game.Scenes;

namespace ZorblyTouch.CourseBot;

/// <summary>What a job proves: a level, an endless run on a seed, or one endless pattern in every slot.</summary>
public enum JobKind { Level, Endless, Pattern }

/// <summary>One proof for a worker.</summary>
public sealed class Job
{
    public JobKind Kind { get; set; }
    public int Level { get; set; }
    public int Seed { get; set; } = 1;
    public string? Pattern { get; set; }
    /// <summary>Slots of the pattern survey: the pattern is played in slots 0 to Slots − 1.</summary>
    public int Slots { get; set; } = JobRunner.SurveySlots;
    public int TargetScore { get; set; } = JobRunner.EndlessTarget;
    public string AssetsDir { get; set; } = "";
    /// <summary>Test courses by path (JSON text), made available before the scene loads.</summary>
    public Dictionary<string, string>? Templates { get; set; }
    /// <summary>Keep the replayed script in the result.</summary>
    public bool KeepScript { get; set; }

    public string Title => Kind switch
    {
        JobKind.Level => "level " + Level.ToString(CultureInfo.InvariantCulture),
        JobKind.Endless => "seed " + Seed.ToString(CultureInfo.InvariantCulture),
        _ => JobRunner.ShortName(Pattern ?? ""),
    };
}

/// <summary>What a job found.</summary>
public sealed class Outcome
{
    public string Title { get; set; } = "";
    public bool Passed { get; set; }
    /// <summary>The widest margin the bot's path keeps (exact, along the path it replayed).</summary>
    public float Margin { get; set; }
    /// <summary>Where the path comes closest to an obstacle: the avatar's height above the root of that obstacle's pattern, or above the course's start.</summary>
    public float TightestAt { get; set; } = float.NaN;
    /// <summary>The avatar's height where every path was blocked, when none gets through.</summary>
    public float? BlockedHeight { get; set; }
    /// <summary>The pattern standing at the blocked height, when the course is made of patterns.</summary>
    public string? BlockedIn { get; set; }
    /// <summary>Why the job failed otherwise (a replay that touched something, a course that did not load).</summary>
    public string? Problem { get; set; }
    /// <summary>The largest share of the view's width from which a finger that never moves gets through one copy of the pattern.</summary>
    public float StillShare { get; set; }
    /// <summary>Where that finger survives, for the designer.</summary>
    public string? StillWhere { get; set; }
    /// <summary>
    /// An endless run: the avatar's height at which the last finger that never moves is out, or
    /// null while some column lasts the whole run (<see cref="StillWhere"/> then names them).
    /// </summary>
    public float? StillOutBy { get; set; }
    /// <summary>
    /// Where a copy of the pattern lets an obstacle leave the band above its root (a behaviour
    /// that works in world coordinates and only looks right at height 0), or null.
    /// </summary>
    public string? Strays { get; set; }
    /// <summary>
    /// A level: how long after the level's start the still finger was pressed in the press that
    /// fares best (the one that gets through from the most columns, or else the one that is out
    /// last), in seconds.
    /// </summary>
    public float StillWait { get; set; } = float.NaN;
    /// <summary>The path had to collect stars (the replay then decides alone).</summary>
    public bool TouchesStars { get; set; }
    public int Score { get; set; } = -1;
    /// <summary>The finish line's height (levels).</summary>
    public float FinishHeight { get; set; }
    public float ModelError { get; set; }
    public string? Script { get; set; }
}

/// <summary>Runs a job from start to end: record, search, replay.</summary>
public static class JobRunner
{
    public const int SurveySlots = 8;
    /// <summary>Past 1000.</summary>
    public const int EndlessTarget = 1001;
    /// <summary>Endless patterns stand this far apart (the spawner's spacing).</summary>
    public const int SlotSpacing = 30;
    /// <summary>How far a pattern's content reaches above its root.</summary>
    public const int PatternHeight = 42;
    /// <summary>
    /// The still-finger survey of a level presses the finger at every frame from the level's start
    /// to this many seconds after it: the course keeps moving while no finger is down, so each
    /// press meets it in another phase. The slowest cycle in the levels takes about 9 s (the
    /// patrol of level 5), so twelve seconds meets every moving part in every phase of its own,
    /// and few people wait that long before the first press.
    /// </summary>
    public const float StillLatestPress = 12f;
    public const int StillLatestPressFrames = (int)(StillLatestPress * Script.FramesPerSecond);

    private static readonly JsonSerializerOptions Json = new() { NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals };

    /// <summary>The worker's entry: a job as JSON in, its outcome as JSON out.</summary>
    public static string RunJson(string job) =>
        JsonSerializer.Serialize(Run(JsonSerializer.Deserialize<Job>(job, Json)!), Json);

    public static string ToJson(Job job) => JsonSerializer.Serialize(job, Json);
    public static Outcome FromJson(string outcome) => JsonSerializer.Deserialize<Outcome>(outcome, Json)!;

    public static string ShortName(string path) => path[(path.LastIndexOf('/') + 1)..];

    public static RunSetup SetupFor(Job job) => job.Kind switch
    {
        JobKind.Level => new RunSetup
        {
            Scene = GameSetup.LevelScene,
            Seed = job.Seed,
            AssetsDir = job.AssetsDir,
            Store = new Dictionary<string, int> { [ResourceManager.SelectLevel] = job.Level, [ResourceManager.TotalUnlockLevel] = job.Level, [ResourceManager.Level] = job.Level },
            Templates = job.Templates ?? new(),
            Goal = GoalKind.Finish,
            FramesPastViewStop = StillLatestPressFrames,
            KeepPassedCourse = true,
        },
        JobKind.Endless => new RunSetup
        {
            Scene = GameSetup.PlayScene,
            Seed = job.Seed,
            AssetsDir = job.AssetsDir,
            Templates = job.Templates ?? new(),
            Goal = GoalKind.Score,
            Target = job.TargetScore,
        },
        _ => new RunSetup
        {
            Scene = GameSetup.PlayScene,
            Seed = job.Seed,
            AssetsDir = job.AssetsDir,
            Templates = job.Templates ?? new(),
            SlotPattern = job.Pattern,
            Goal = GoalKind.Height,
            Target = (job.Slots - 1) * SlotSpacing + PatternHeight,
        },
    };

    public static Outcome Run(Job job)
    {
        var outcome = new Outcome { Title = job.Title };
        try
        {
            Prove(job, outcome);
        }
        catch (Exception e)
        {
            outcome.Passed = false;
            outcome.Problem = "the bot failed: " + e.GetType().Name + ": " + e.Message + " (" + e.StackTrace?.Split('\n')[0].Trim() + ")";
        }
        return outcome;
    }

    private static void Prove(Job job, Outcome outcome)
    {
        var setup = SetupFor(job);
        var field = FieldRecorder.Record(setup);
        if (job.Kind == JobKind.Level && field.FrameStart.Count > 1)
            foreach (var s in field.ShapesOf(0))
                if (s.Role == ShapeRole.Finish) outcome.FinishHeight = s.Y;
        if (field.Problem != null) { outcome.Problem = field.Problem; return; }
        if (field.ObstacleShapes == 0) { outcome.Problem = "the course has no obstacles: its template did not load"; return; }

        var planner = new FingerPlanner(field, field.GoalFrame);
        if (job.Kind == JobKind.Pattern)
        {
            Still(field, outcome);
            outcome.Strays = Strays(field);
        }
        else if (job.Kind == JobKind.Endless) StillThroughRun(field, outcome);
        else StillThroughLevel(field, outcome);
        var plan = planner.Search(avoidStars: true);
        if (!plan.Found)
        {
            // Leaving the stars alone keeps the course as recorded; where that cannot be done the
            // replay alone says whether collecting them on the way still gets through.
            var withStars = planner.Search(avoidStars: false);
            if (withStars.Found) { plan = withStars; outcome.TouchesStars = true; }
        }
        if (!plan.Found)
        {
            int frame = Math.Max(plan.BlockedFrame, 1);
            outcome.Margin = MathF.Max(plan.Margin, 0f);
            outcome.BlockedHeight = field.AvatarY[frame];
            outcome.BlockedIn = BlockingPattern(field, frame);
            return;
        }

        var check = PathCheck.Of(field, plan.Cells, field.GoalFrame);
        outcome.Margin = MathF.Min(check.Margin, FingerPlanner.Plenty);
        outcome.TouchesStars |= check.TouchesStar;
        outcome.TightestAt = field.AvatarY[check.TightestFrame]
            - (job.Kind != JobKind.Level && check.TightestOwner >= 0 ? field.Patterns[check.TightestOwner].RootY : 0f);
        // A level is recorded on past its goal for the still-finger survey; the script stops as the
        // recording of any other run does, a few frames past the goal.
        int last = Math.Min(field.Frames, field.GoalFrame + FieldRecorder.FramesAfterGoal);
        string script = ScriptWriter.Write(FirstLine(job, setup), field, plan.Cells, last, Ending(job));
        if (job.KeepScript) outcome.Script = script;
        var replay = Replay.Run(setup, script, check.AvatarX);
        outcome.ModelError = replay.ModelError;
        outcome.Score = replay.Score;
        if (replay.ReachedGoal) { outcome.Passed = true; return; }
        outcome.Problem = replay.HitFrame >= 0
            ? $"the replay touched an obstacle at height {FieldRecorder.Num(replay.HitY)} (x {FieldRecorder.Num(replay.HitX)}{Where(field, replay.HitY)})"
            : "the replay did not reach the goal: " + replay.Problem;
    }

    /// <summary>The pattern of the obstacle nearest the avatar's height in the blocked frame.</summary>
    private static string? BlockingPattern(CourseField field, int frame)
    {
        float y = field.AvatarY[frame], nearest = float.PositiveInfinity;
        int owner = -1;
        foreach (var s in field.ShapesOf(frame))
        {
            if (s.Role != ShapeRole.Obstacle) continue;
            float d = MathF.Max(MathF.Abs(s.Y - y) - s.Reach, 0f);
            if (d < nearest) { nearest = d; owner = s.Owner; }
        }
        if (owner < 0) return PatternAt(field, y);
        var p = field.Patterns[owner];
        return $"{p.Name} at {FieldRecorder.Num(p.RootY)}";
    }

    private static string Where(CourseField field, float y) => PatternAt(field, y) is { } p ? ", in " + p : "";

    /// <summary>The pattern whose content spans this height (the highest root at or below it).</summary>
    private static string? PatternAt(CourseField field, float y)
    {
        PatternPlace? best = null;
        foreach (var p in field.Patterns)
            if (p.RootY <= y && (best == null || p.RootY > best.Value.RootY)) best = p;
        return best is { } b ? $"{b.Name} at {FieldRecorder.Num(b.RootY)}" : null;
    }

    public static string FirstLine(Job job, RunSetup setup)
    {
        string seed = setup.Seed.ToString(CultureInfo.InvariantCulture);
        string replay = $"--headless --seed {seed} --clock {setup.ClockText}";
        return job.Kind == JobKind.Level
            ? $"scene {setup.Scene}  # level {job.Level}, seed {seed}, clock {setup.ClockText}: replay with {replay} on a store where SelectLevel, TotalUnlockLevel and Level are {job.Level}"
            : $"scene {setup.Scene}  # seed {seed}, clock {setup.ClockText}: replay with {replay} on a fresh data folder";
    }

    // After the goal the run ends as a player's would: a level returns home by itself after its
    // finish line, an endless run ends when the finger lifts, which saves the score.
    private static string[] Ending(Job job) => job.Kind == JobKind.Level ? ["wait 2"] : ["up", "wait 1"];

    /// <summary>
    /// The first obstacle seen outside the band its copy of the pattern stands in: from the root
    /// to the top of the pattern's content, a little slack either way.
    /// </summary>
    private static string? Strays(CourseField field)
    {
        const float slack = 1f;
        for (int n = 0; n < field.FrameStart.Count; n++)
            foreach (var s in field.ShapesOf(n))
            {
                if (s.Role != ShapeRole.Obstacle || s.Owner < 0) continue;
                float root = field.Patterns[s.Owner].RootY;
                if (s.Y >= root - slack && s.Y <= root + PatternHeight + slack) continue;
                int slot = (int)MathF.Round(root / SlotSpacing);
                return $"an obstacle of slot {slot} is at height {FieldRecorder.Num(s.Y)}, {FieldRecorder.Num(s.Y - root)} from its root, in frame {n}";
            }
        return null;
    }

    /// <summary>
    /// A finger that never moves: from which columns does the avatar get through a copy of the
    /// pattern untouched? Each copy stands in another slot and so meets its moving parts in
    /// another phase; the worst copy counts.
    /// </summary>
    private static void Still(CourseField field, Outcome outcome)
    {
        var alive = new bool[field.Patterns.Count, FingerGrid.Cells];
        for (int k = 0; k < field.Patterns.Count; k++)
            for (int i = 0; i < FingerGrid.Cells; i++) alive[k, i] = true;
        float r = field.AvatarRadius;
        for (int n = 1; n <= field.GoalFrame; n++)
        {
            float y = field.AvatarY[n], yp = field.AvatarY[n - 1];
            foreach (var s in field.ShapesOf(n))
            {
                if (s.Role != ShapeRole.Obstacle || s.Owner < 0) continue;
                float reach = s.Reach + r;
                if (MathF.Abs(s.Y - y) > reach && MathF.Abs(s.Y - yp) > reach) continue;
                for (int i = 0; i < FingerGrid.Cells; i++)
                {
                    if (!alive[s.Owner, i]) continue;
                    float x = FingerGrid.X(i);
                    if (MathF.Abs(x - s.X) > reach) continue;
                    if (s.Distance(x, y) <= r || s.Distance(x, yp) <= r) alive[s.Owner, i] = false;
                }
            }
        }
        int bestCount = 0;
        string? where = null;
        for (int k = 0; k < field.Patterns.Count; k++)
        {
            // Only copies the avatar went all the way through count.
            if (field.Patterns[k].RootY + PatternHeight > field.AvatarY[field.GoalFrame]) continue;
            int copy = k;
            string runs = ColumnRuns(i => alive[copy, i], out int count);
            if (count > bestCount)
            {
                bestCount = count;
                int slot = (int)MathF.Round(field.Patterns[k].RootY / SlotSpacing);
                where = runs + $" in slot {slot}";
            }
        }
        outcome.StillShare = bestCount / (float)FingerGrid.Cells;
        outcome.StillWhere = where;
    }

    /// <summary>
    /// A finger that never moves, over a whole endless run: the first frame each column meets an
    /// obstacle, and so the height by which every column is out.
    /// </summary>
    private static void StillThroughRun(CourseField field, Outcome outcome)
    {
        var outAt = new int[FingerGrid.Cells];
        FirstHits(field, 0, field.GoalFrame, -1, outAt);
        string runs = ColumnRuns(i => outAt[i] < 0, out int alive);
        // The frame by which the last column is out.
        int last = Math.Max(0, outAt.Max());
        outcome.StillShare = alive / (float)FingerGrid.Cells;
        outcome.StillWhere = alive > 0 ? runs : null;
        outcome.StillOutBy = alive > 0 ? null : field.AvatarY[last];
    }

    /// <summary>
    /// A finger that never moves through a level, pressed at every frame from the level's start
    /// to <see cref="StillLatestPress"/> seconds later: does the avatar of some column climb
    /// untouched until the view stands at the finish? The course moves by time alone (nothing in
    /// it waits for the finger), so a press that comes w frames later meets in frame n what the
    /// recording shows in frame n, with the avatar and the view where the recording had them w
    /// frames earlier. The one thing the view does to the course, its cleanup of what it has
    /// passed, is played here for each press (the recording keeps everything). Only the course's
    /// first copy counts: the next one is placed when the avatar reaches the finish, after this
    /// survey ends.
    /// </summary>
    private static void StillThroughLevel(CourseField field, Outcome outcome)
    {
        if (field.ViewStopFrame < 0) return;
        int foot = -1;
        for (int k = 0; k < field.Patterns.Count && foot < 0; k++)
            if (field.Patterns[k].RootY == 0f) foot = k;
        int latest = Math.Min(StillLatestPressFrames, field.Frames - field.ViewStopFrame);
        var outAt = new int[FingerGrid.Cells];
        var cleared = new bool[field.Colliders];
        int bestAlive = 0, bestWait = 0;
        float outBy = float.NegativeInfinity;
        string? bestRuns = null;
        for (int wait = 0; wait <= latest; wait++)
        {
            Array.Clear(cleared);
            FirstHits(field, wait, field.ViewStopFrame + wait, foot, outAt, cleared);
            string runs = ColumnRuns(i => outAt[i] < 0, out int alive);
            if (alive > bestAlive) { bestAlive = alive; bestWait = wait; bestRuns = runs; }
            if (alive == 0 && bestAlive == 0)
            {
                float h = field.AvatarY[Math.Max(0, outAt.Max() - wait)];
                if (h > outBy) { outBy = h; bestWait = wait; }
            }
        }
        outcome.StillShare = bestAlive / (float)FingerGrid.Cells;
        outcome.StillWhere = bestRuns;
        outcome.StillOutBy = bestAlive > 0 ? null : outBy;
        outcome.StillWait = bestWait / (float)Script.FramesPerSecond;
    }

    /// <summary>
    /// For a finger held still in every column and pressed <paramref name="wait"/> frames after
    /// the recording's first press, the first frame (of the recording) in which each column's
    /// avatar meets an obstacle up to <paramref name="lastFrame"/>, or -1. With
    /// <paramref name="owner"/> at 0 or more only that pattern's obstacles count. With
    /// <paramref name="cleared"/> (one flag a collider) the view's cleanup is played as the
    /// late press's view meets the course; without it the recording's own cleanup stands.
    /// </summary>
    private static void FirstHits(CourseField field, int wait, int lastFrame, int owner, int[] outAt, bool[]? cleared = null)
    {
        Array.Fill(outAt, -1);
        float r = field.AvatarRadius;
        float band = CourseSceneParts.CleanupSize.Y / 2f;
        int left = FingerGrid.Cells;
        for (int n = 1 + wait; n <= lastFrame && left > 0; n++)
        {
            float y = field.AvatarY[n - wait], yp = field.AvatarY[n - 1 - wait];
            float sweep = field.CameraY[n - wait] + CourseSceneParts.CleanupOffset.Y;
            foreach (var s in field.ShapesOf(n))
            {
                if (s.Role != ShapeRole.Obstacle || (owner >= 0 && s.Owner != owner)) continue;
                if (cleared != null)
                {
                    if (cleared[s.Id]) continue;
                    float h = s.HalfHeight;
                    if (s.Y - h <= sweep + band && s.Y + h >= sweep - band) { cleared[s.Id] = true; continue; }
                }
                float reach = s.Reach + r;
                if (MathF.Abs(s.Y - y) > reach && MathF.Abs(s.Y - yp) > reach) continue;
                for (int i = 0; i < FingerGrid.Cells; i++)
                {
                    if (outAt[i] >= 0) continue;
                    float x = FingerGrid.X(i);
                    if (MathF.Abs(x - s.X) > reach) continue;
                    if (s.Distance(x, y) <= r || s.Distance(x, yp) <= r) { outAt[i] = n; left--; }
                }
            }
        }
    }

    /// <summary>The stretches of finger columns where <paramref name="on"/> holds, as "x A to B, ...", and how many columns that is.</summary>
    private static string ColumnRuns(Func<int, bool> on, out int count)
    {
        count = 0;
        int runStart = -1;
        var runs = new List<string>();
        for (int i = 0; i <= FingerGrid.Cells; i++)
        {
            if (i < FingerGrid.Cells && on(i)) { count++; if (runStart < 0) runStart = i; continue; }
            if (runStart >= 0) runs.Add($"x {FieldRecorder.Num(FingerGrid.X(runStart))} to {FieldRecorder.Num(FingerGrid.X(i - 1))}");
            runStart = -1;
        }
        return string.Join(", ", runs);
    }
}
