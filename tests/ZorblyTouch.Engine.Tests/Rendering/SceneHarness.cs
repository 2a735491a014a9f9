/*
 * Builds an engine around a single scene and lets tests advance it and read what it drew.
 */
namespace ZorblyTouch.Engine.Tests.Rendering;

/// <summary>A real engine running one code-built scene, stepped in fixed frames.</summary>
internal sealed class SceneHarness
{
    public const float Dt = 0.025f;

    public GameEngine Engine { get; }
    public Log Log { get; } = new();

    public SceneHarness(SceneBuilder build, int seed = 1)
    {
        Engine = new GameEngine(new EngineOptions { Log = Log, Seed = seed });
        Engine.RegisterScene("T", build);
        Engine.LoadScene("T");
        // Runs the build callback now, so objects it captures are ready when the constructor
        // returns.
        Engine.ApplyPendingSceneLoad();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Step(Dt, default);
    }

    /// <summary>
    /// A copy, so it keeps its items when the engine steps on.
    /// </summary>
    public DrawItem[] World => Engine.DrawList.World.ToArray();

    public DrawItem[] WorldOf(DrawKind kind) => Array.FindAll(World, d => d.kind == kind);
}
