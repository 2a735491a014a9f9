/*
 * Gives the tests a real GameEngine driven by hand, and a component that records the calls it
 * receives. The constructor registers and loads the "Test" scene, so the scene is built and its
 * components created before the first frame. Frames then repeats step, frame end and pending scene
 * load in that order.
 */
using ZorblyTouch.Engine;

namespace ZorblyTouch.Engine.Tests.Core;

/// <summary>An engine with one scene built by the test, stepped in frames of 1/40 s.</summary>
public sealed class EngineFixture
{
    public const float Dt = 1f / 40f;
    public GameEngine Engine { get; }
    public Scene Scene => Engine.ActiveScene!;
    /// <summary>
    /// Passed to each step as it stands, so a press lasts over later frames until a test assigns
    /// another snapshot.
    /// </summary>
    public InputSnapshot Input;

    public EngineFixture(Action<Scene> build, params (string name, Action<Scene> build)[] others)
    {
        Engine = new GameEngine(new EngineOptions { Seed = 7 });
        Engine.RegisterScene("Test", s => build(s));
        foreach (var (n, b) in others) Engine.RegisterScene(n, s => b(s));
        // LoadScene only requests the scene; the next call builds it, which is when the build
        // callback runs.
        Engine.LoadScene("Test");
        Engine.ApplyPendingSceneLoad();
    }

    public void Frames(int n = 1, float dt = Dt)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.Step(dt, Input);
            Engine.EndFrame();
            Engine.ApplyPendingSceneLoad();
        }
    }
}

/// <summary>Writes every call it gets into a shared journal, tagged with its label.</summary>
public sealed class Probe : Component
{
    public string label = "";
    /// <summary>
    /// While this is null, notes are dropped, so a Probe can serve merely as a component to call
    /// through. Enabling and disabling are not noted.
    /// </summary>
    public List<string>? journal;
    public List<Collider2D> contacts = new();

    private void Note(string what) => journal?.Add(label + ":" + what);

    protected internal override void OnCreate() => Note("create");
    protected internal override void OnFirstFrame() => Note("first");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnAfterFrame() => Note("after");
    protected internal override void OnFixedStep() => Note("fixed");
    protected internal override void OnTriggerContact(Collider2D other) { contacts.Add(other); Note("contact:" + other.gameObject.name); }
    protected internal override void OnTapped() => Note("tapped");
    protected internal override void OnAppPause(bool paused) => Note("pause:" + paused);
    protected internal override void OnAppQuit() => Note("quit");
    protected internal override void OnDestroyed() => Note("destroyed");
}
