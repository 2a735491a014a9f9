/*
 * Supplies the small game that the host tests play scripts against, with components that record
 * what reached them. Register hands the engine two scene builders; when the engine loads the Probe
 * scene, Build creates its objects and stores the probe and the tap counter in fields that tests
 * read afterwards. Run wraps the usual sequence: new game, new engine, registration, then a
 * headless host playing the script. Object names, nesting and creation order are relied on by
 * script paths and by the state dump tests.
 */
using System.Numerics;

namespace ZorblyTouch.Engine.Tests.Hosting;

/// <summary>What the probe saw of the touch in one frame.</summary>
internal readonly record struct TouchSeen(long Frame, int Count, TouchPhase Phase, Vector2 Position);

/// <summary>Records the first touch every frame, as the game reads it.</summary>
internal sealed class TouchProbe : Component
{
    /// <summary>
    /// Holds one entry per OnFrame call, oldest first, so tests can line it up with frame numbers.
    /// </summary>
    public readonly List<TouchSeen> Seen = new();

    protected internal override void OnFrame()
    {
        var input = Engine.Input;
        // Frames without a touch are recorded too; otherwise a lifted finger would leave no trace
        // between two touches.
        if (input.touchCount == 0) Seen.Add(new TouchSeen(Engine.Time.frameCount, 0, default, default));
        else
        {
            var t = input.GetTouch(0);
            Seen.Add(new TouchSeen(Engine.Time.frameCount, 1, t.phase, t.position));
        }
    }
}

/// <summary>Counts taps on its object's collider.</summary>
internal sealed class TapCounter : Component
{
    public int Taps;
    protected internal override void OnTapped() => Taps++;
}

/// <summary>
/// A tiny stand-in for the game: a camera, a canvas with a faded panel holding a button and a label,
/// a slider, a tappable box in the world and a probe of the touch.
/// </summary>
internal sealed class ProbeGame
{
    public const string Scene = "Probe";
    public const string OtherScene = "Other";

    /// <summary>
    /// The name is what tests look for in the audio calls and in the dumped sounds.
    /// </summary>
    public static readonly AudioClip Click = new("AUDIO/CLICK", 8000, 1, new short[400]);

    public int Clicks;
    /// <summary>
    /// Null until the Probe scene has been built, like Target below; building that scene again
    /// replaces both with the new scene's components.
    /// </summary>
    public TouchProbe? Probe;
    public TapCounter? Target;

    /// <summary>
    /// Only registers the builders. The fields filled by Build stay unset until the engine loads
    /// the scene, and the Other scene leaves them untouched.
    /// </summary>
    public void Register(GameEngine engine)
    {
        engine.RegisterScene(Scene, Build);
        engine.RegisterScene(OtherScene, s =>
        {
            var cam = s.CreateObject("Main Camera");
            cam.tag = "MainCamera";
            cam.AddComponent<Camera>();
        });
    }

    private void Build(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>().orthographicSize = 8f;

        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().sizeDelta = Canvas.Size;

        // Must stay the first child of the canvas, and Play the first child of the panel, because
        // scripts also address the button as Canvas/0/0.
        var panel = scene.CreateObject("Panel", canvas);
        panel.AddComponent<RectTransform>().Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(0f, 200f), new Vector2(200f, 100f));
        panel.AddComponent<CanvasGroup>().alpha = 0.5f;

        var play = scene.CreateObject("Play", panel);
        play.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        play.AddComponent<Image>().color = new Color(0.2f, 0.4f, 1f, 0.8f);
        var source = play.AddComponent<AudioSource>();
        // Keeps the source silent when the scene loads, so a recorded sound can only come from a
        // click.
        source.playOnAwake = false;
        var button = play.AddComponent<Button>();
        // One press leaves two traces, the counter and a one-shot sound, so tests can check input
        // and audio separately.
        button.onClick.AddListener(() => { Clicks++; source.PlayOneShot(Click); });

        var label = scene.CreateObject("Label", panel);
        label.AddComponent<RectTransform>().Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(0f, -80f), new Vector2(200f, 40f));
        label.AddComponent<Text>().text = "Hello";

        var bar = scene.CreateObject("Bar", canvas);
        bar.AddComponent<RectTransform>().Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(0f, -300f), new Vector2(300f, 20f));
        bar.AddComponent<Slider>().value = 0.25f;

        var target = scene.CreateObject("Target");
        // Placed where neither the button nor the slider catches the press: clicking Target gives
        // one tap and no button click.
        target.position = new Vector3(2f, -3f, 0f);
        target.AddComponent<BoxCollider2D>().size = Vector2.One;
        Target = target.AddComponent<TapCounter>();

        var hidden = scene.CreateObject("Hidden");
        // Inactive from the start: a click path must not find it, yet the state dump must still
        // list it.
        hidden.SetActive(false);

        Probe = scene.CreateObject("Probe").AddComponent<TouchProbe>();
    }

    /// <summary>Runs a script headless against a fresh engine; returns the exit code.</summary>
    public static int Run(string script, out ProbeGame game, out GameEngine engine, out string stderr)
    {
        // The game and engine are handed back so callers can inspect them after the script has
        // ended, whether it succeeded or not.
        game = new ProbeGame();
        // A fixed seed and a new log for each run keep one test's state out of the next.
        engine = new GameEngine(new EngineOptions { Log = new Log(), Seed = 7 });
        game.Register(engine);
        var err = new StringWriter();
        int code = new HeadlessHost(engine, Scene).Run(Script.Parse(script), err);
        stderr = err.ToString();
        return code;
    }
}
