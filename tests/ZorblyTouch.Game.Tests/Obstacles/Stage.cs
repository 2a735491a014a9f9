using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Tests;

/// <summary>
/// A bare scene on the real engine for course pieces: built in code, stepped in frames of exactly
/// 1/40 s, with nothing of the game around it unless the test adds it.
/// </summary>
public sealed class Stage : IDisposable
{
    public const float Dt = 1f / 40f;

    public GameEngine Engine { get; }
    public Log Log { get; } = new();
    private readonly InputSnapshot _input = default;

    /// <param name="build">Lays out the scene's objects; their handlers start once it returns.</param>
    /// <param name="sceneName">"PlayScene" makes the course components act as in the endless run.</param>
    public Stage(Action<Scene> build, string sceneName = "Stage", int seed = 1)
    {
        Engine = new GameEngine(new EngineOptions { Log = Log, Seed = seed, AssetsDir = GameHarness.AssetsDir });
        Engine.RegisterScene(sceneName, s => build(s));
        Engine.LoadScene(sceneName);
        Engine.ApplyPendingSceneLoad();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.Step(Dt, _input);
            Engine.EndFrame();
        }
    }

    /// <summary>Game time after <paramref name="frames"/> frames, as the engine keeps it.</summary>
    public static float TimeAfter(int frames)
    {
        double t = 0;
        for (int i = 0; i < frames; i++) t += Dt;
        return (float)t;
    }

    public static GameObject Make(Scene s, string name, Vector3 position, GameObject? parent = null)
    {
        var o = s.CreateObject(name, parent);
        o.position = position;
        return o;
    }

    public void Dispose() => Engine.Shutdown();
}

/// <summary>Vector comparisons with a tolerance that float accumulation over many frames needs.</summary>
public static class Near
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            Assert.Fail($"expected {expected}, got {actual}");
    }

    public static void Equal(float expected, float actual, float tolerance = 1e-3f)
    {
        if (MathF.Abs(expected - actual) > tolerance)
            Assert.Fail($"expected {expected}, got {actual}");
    }

    public static void Angle(float expected, float actual, float tolerance = 1e-2f)
    {
        if (MathF.Abs(Mathf.WrapAngle(expected - actual)) > tolerance)
            Assert.Fail($"expected {expected} degrees, got {actual}");
    }
}
