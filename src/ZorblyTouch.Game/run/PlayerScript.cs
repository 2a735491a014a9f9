/*
 * Carries the avatar through one run, from its first frame to the load of the home scene. OnFrame
 * reads the keys and the first touch, moves the camera up through CameraStep, then pulls the
 * avatar toward the pointer through Follow. A lifted finger, or contact with an obstacle or finish
 * line, records an ending in RunReport.last and schedules the home scene. The flags isTouch,
 * isColideWithObstacle and isFinishLineTouch link the frame and contact callbacks: they decide
 * whether input still counts and whether a lift may start its own ending. The endless scene saves
 * a score; a level can unlock the next one.
 */
using System.Globalization;
using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// The avatar: while a finger is down the view climbs and the avatar is pulled toward the finger;
/// lifting the finger or touching an obstacle ends the run, stars are collected and the finish
/// line completes a level.
/// </summary>
public class PlayerScript : Component
{
    public static PlayerScript? instance;

    /// <summary>
    /// Optional: without it a level still climbs, but a run that ends before the finish reports a
    /// progress of 0.
    /// </summary>
    public Slider? levelSlider;
    public Vector3 mousePosition;
    public Rigidbody2D? rb;
    public Vector2 direction;
    public float moveSpeed = 50f;
    /// <summary>
    /// Climb in world units per second, scaled by the frame time: at 2, a frame of 0.025 s lifts
    /// the view by 0.05.
    /// </summary>
    public float cameraMoveSpeed;
    public GameObject? fingerObj;
    /// <summary>
    /// True from the first frame on; an obstacle in the endless run clears it, after which OnFrame
    /// handles just the music and the back key.
    /// </summary>
    public bool isTouch;
    public bool isFinishLineTouch;
    public bool isColideWithObstacle;
    public Touch touch;
    public int level;
    public int tailindex;
    public GameObject? finishObject;
    public float sliderValue;
    public GameObject? AllTrails;
    public GameObject? screenGlow;
    public Text? starScorText;
    public GameObject? finishPartical;

    private const string StartAnim = "StarPlaySceneStartAnim";
    private const string EndAnim = "StarPlaySceneEndAnim";

    // Tasks made once: a run schedules them again and again.
    private Task? _returnTask, _obstacleReturnTask, _starEndTask, _finishReturnTask;
    /// <summary>
    /// Cameras found by tag and by name, kept so that the scene is not searched on each frame.
    /// </summary>
    private GameObject? _taggedCamera, _namedCamera;
    private AudioSource? _music;
    private bool _saidNoFinish;

    private bool IsEndless => Engine.ActiveScene?.name == GameSetup.PlayScene;

    protected override void OnCreate()
    {
        Engine.Time.targetFrameRate = 40;
        isFinishLineTouch = false;
    }

    protected override void OnFirstFrame()
    {
        // A live earlier instance keeps its place; a destroyed one left from a previous scene is
        // replaced.
        if (!IsAlive(instance)) instance = this;
        var res = Engine.Resources;
        var prefs = Engine.Prefs;
        finishPartical = res.Load<GameObject>("Particle/FinishPartical");
        var ownTrail = GetComponent<TrailRenderer>();
        if (ownTrail != null) ownTrail.enabled = true;
        level = prefs.GetInt(ResourceManager.Level, 0);
        rb = GetComponent<Rigidbody2D>();
        isTouch = true;
        tailindex = prefs.GetInt("euipTail", 0);
        AllTrails = res.Load<GameObject>("Prefab/TrailsPanelPrefab/AllTrail");
        // Needs the AllTrails collection loaded just above; with it still null the avatar would
        // keep its own trail.
        setTrailOfPlayer(tailindex);
        // Resets the shared report and notes the stored best score, stars and unlocked levels. It
        // has to come before this run writes to the store, or new bests and unlocks would be
        // compared with themselves.
        RunReport.last.Begin(IsEndless, prefs.GetInt(ResourceManager.SelectLevel, 0), Engine.Time.timeAsDouble, prefs);
        if (IsEndless)
        {
            var counter = CounterText();
            if (counter != null) counter.text = prefs.GetInt(ResourceManager.StarScore, 0).ToString(CultureInfo.InvariantCulture);
            else Engine.Log.Write("PlayerScript: no star counter text; stars not shown");
        }
    }

    /// <summary>Puts trail <paramref name="index"/> of the trail collection behind the avatar.</summary>
    public void setTrailOfPlayer(int index)
    {
        Engine.Log.Write("settrails");
        // Valid indexes run from 0 to childCount - 1: with 5 trails, 4 is accepted and 5 is
        // refused.
        if (AllTrails == null || index < 0 || index >= AllTrails.childCount)
        {
            // Without a trail to put on, the avatar keeps its own rather than run bare.
            Engine.Log.Write(AllTrails == null
                ? "PlayerScript: no trail collection; the avatar keeps its own trail"
                : "PlayerScript: trail " + index.ToString(CultureInfo.InvariantCulture) + " is not in the trail collection; the avatar keeps its own trail");
            return;
        }
        // The avatar's own trail goes off only once the index has passed the check, so a refused
        // index never leaves it bare.
        var ownTrail = GetComponent<TrailRenderer>();
        if (ownTrail != null) ownTrail.enabled = false;
        var trail = Instantiate(AllTrails.GetChild(index), transform.position, 0f);
        trail.SetParent(gameObject, true);
    }

    protected override void OnFrame()
    {
        var input = Engine.Input;
        MusicSwitch();
        if (input.GetKey(KeyCode.Escape))
        {
            // The report keeps the first ending it is given, so pressing back after an obstacle or
            // a lift leaves that ending in place. The score passed is 0 because nothing is stored
            // on this way out.
            Report(RunEnd.BackKey, 0);
            Engine.LoadScene(GameSetup.HomeScene);
        }
        if (!isTouch) return;

        if (input.GetKey(KeyCode.UpArrow))
        {
            CameraStep(keyboard: true);
            fingerObj?.SetActive(false);
            mousePosition = input.mousePosition;
            var camera = Engine.MainCamera;
            if (camera != null)
            {
                var w = camera.ScreenToWorldPoint(mousePosition);
                mousePosition = new Vector3(w.X, w.Y, 0f);
                Follow(mousePosition);
            }
        }

        if (input.touchCount > 0)
        {
            touch = input.GetTouch(0);
            if (touch.phase == TouchPhase.Began) RunReport.last.Pressed(Engine.Time.timeAsDouble);
            CameraStep(keyboard: false);
            fingerObj?.SetActive(false);
            // The frame in which the finger lands climbs without pulling the avatar; following
            // starts with the next moved or stationary phase.
            if (touch.phase == TouchPhase.Moved || touch.phase == TouchPhase.Stationary)
            {
                // Converted after the climb of this frame, so a still finger keeps the avatar under it.
                var camera = Engine.MainCamera;
                if (camera != null)
                {
                    var w = camera.ScreenToWorldPoint(new Vector3(touch.position.X, touch.position.Y, 0f));
                    Follow(new Vector3(w.X, w.Y, 0f));
                }
            }
            // A normal lift after the finish line is no ending, since the level is already
            // complete. The obstacle check matters in levels, where isTouch stays true after a hit
            // and a lift would otherwise start a second ending.
            bool released = touch.phase == TouchPhase.Canceled || (touch.phase == TouchPhase.Ended && !isFinishLineTouch);
            if (released && !isColideWithObstacle) ReleaseEnding();
        }
    }

    private void MusicSwitch()
    {
        var camera = TaggedCamera();
        if (camera == null) return;
        // Fetched again when the source is dead or the tagged camera is now another object;
        // otherwise the cached one serves.
        if (!IsAlive(_music) || _music!.gameObject != camera) _music = camera.GetComponent<AudioSource>();
        if (_music != null) _music.enabled = Engine.Prefs.GetString(ResourceManager.BG_MUSIC, "") == "ON";
    }

    private GameObject? TaggedCamera()
    {
        // Searches again only when the cached camera is missing, destroyed or inactive, so a
        // camera swapped during the run is picked up.
        if (_taggedCamera == null || _taggedCamera.IsDestroyed || !_taggedCamera.activeInHierarchy)
            _taggedCamera = Engine.FindWithTag("MainCamera");
        return _taggedCamera;
    }

    private GameObject? NamedCamera()
    {
        if (_namedCamera == null || _namedCamera.IsDestroyed || !_namedCamera.activeInHierarchy)
            _namedCamera = Engine.Find("Main Camera");
        return _namedCamera;
    }

    private void CameraStep(bool keyboard)
    {
        float dt = Engine.Time.deltaTime;
        // The endless climb has no upper limit and needs no finish object or progress bar.
        if (IsEndless)
        {
            var c = keyboard ? NamedCamera() : TaggedCamera();
            c?.Translate(new Vector3(0f, cameraMoveSpeed * dt, 0f));
            return;
        }
        var cam = TaggedCamera();
        if (cam == null) return;
        if (finishObject == null)
        {
            // Without a finish there is nothing to climb toward; say so once rather than every frame.
            if (!_saidNoFinish) Engine.Log.Write("PlayerScript: no finish object in the level scene; the view does not climb");
            _saidNoFinish = true;
            return;
        }
        // The climb may pass the finish by part of a step, and the next call puts it right: with
        // the finish at 100 and steps of 0.05, a view at 99.98 goes to 100.03, then is set to 100.
        // The bar stops filling from then on.
        if (cam.position.Y >= finishObject.position.Y)
        {
            if (!keyboard) Engine.Log.Write("If");
            cam.position = finishObject.position;
            return;
        }
        if (!keyboard) Engine.Log.Write("else");
        // The bar fills by time spent climbing, not by measured height, so sliderValue has to be
        // tuned together with cameraMoveSpeed and the height of the finish.
        if (levelSlider != null) levelSlider.value += sliderValue * dt;
        cam.Translate(new Vector3(0f, cameraMoveSpeed * dt, 0f));
    }

    private void Follow(Vector3 target)
    {
        // Moves by a share of the remaining gap, frame time times moveSpeed, so the pull weakens
        // as the avatar closes in. At 50, a frame of 0.01 s covers half the gap and one of 0.02 s
        // the whole of it.
        var offset = target - transform.position;
        transform.Translate(offset * Engine.Time.deltaTime * moveSpeed);
    }

    private void ReleaseEnding()
    {
        if (Engine.Prefs.GetString(ResourceManager.VIBRATE, "") == "ON") Engine.Device.Vibrate();
        SetGlow(true);
        SoundManager.instance?.PlaySound("PlayerDead");
        _returnTask ??= ReturnHome;
        if (IsEndless)
        {
            // The timer and the fade are given the same delay; change both together, or the fade
            // no longer matches the scene load.
            Timer.Schedule(this, 0.4f, _returnTask);
            SceneFade.LoadDueIn(0.4f);
            // SaveScore runs before the report is made, as its argument. The report can still tell
            // a new best afterwards, because it compares with the best noted when the run began.
            Report(RunEnd.Released, SaveScore());
        }
        else
        {
            Timer.Schedule(this, 0.5f, _returnTask);
            SceneFade.LoadDueIn(0.5f);
            Report(RunEnd.Released, 0);
        }
    }

    /// <summary>
    /// Passes the bar's filled share as progress, or 0 without a bar; for a finish the report
    /// ignores it and records 1.
    /// </summary>
    private void Report(RunEnd how, int savedScore) =>
        RunReport.last.End(how, Engine.Time.timeAsDouble, savedScore, levelSlider != null ? levelSlider.normalizedValue : 0f, Engine.Prefs);

    private int SaveScore()
    {
        Engine.Prefs.SetString(ResourceManager.QuitFlag, "false");
        return StoreScores();
    }

    /// <summary>"currentScore" from the score text, and "bestScore" when it is not lower; the score saved, or 0.</summary>
    private int StoreScores()
    {
        var prefs = Engine.Prefs;
        var counter = DistanceToCheckpoint.instance;
        // What is saved is what stays on screen until the home screen comes.
        if (IsAlive(counter)) counter!.Freeze();
        var text = counter?.score?.text;
        // Reads the text with the same culture DistanceToCheckpoint wrote it in. Plain digits such
        // as "1234" pass, while "1,234" or a text not yet filled in fails, leaving both stored
        // scores untouched.
        if (!int.TryParse(text, NumberStyles.Integer, Engine.Device.Culture, out int value))
        {
            Engine.Log.Write("PlayerScript: score text '" + (text ?? "(none)") + "' is not a whole number; score not saved");
            return 0;
        }
        prefs.SetInt(ResourceManager.CurrentScore, value);
        int current = prefs.GetInt(ResourceManager.CurrentScore, 0);
        int best = prefs.GetInt(ResourceManager.BestScore, 0);
        if (current >= best) prefs.SetInt(ResourceManager.BestScore, current);
        return value;
    }

    private void ReturnHome()
    {
        SetGlow(false);
        Engine.LoadScene(GameSetup.HomeScene);
    }

    private void SetGlow(bool on)
    {
        var animator = screenGlow?.GetComponent<Animator>();
        if (animator != null) animator.enabled = on;
    }

    /// <summary>
    /// Null when the collect effect is gone or has no animator; callers then skip the animation.
    /// </summary>
    private static Animator? CounterAnimator()
    {
        var controller = CollectingEffectController._instance;
        return IsAlive(controller) ? controller!._itemDisplayer?.GetComponent<Animator>() : null;
    }

    private static Text? CounterText()
    {
        var controller = CollectingEffectController._instance;
        var counter = IsAlive(controller) ? controller!._itemDisplayer : null;
        // The number sits at child 1, so the display needs at least two children.
        return counter != null && counter.childCount > 1 ? counter.GetChild(1).GetComponent<Text>() : null;
    }

    protected override void OnTriggerContact(Collider2D other)
    {
        var obj = other.gameObject;
        if (obj.tag == "Obstacle") TouchObstacle();
        if (obj.tag == "Star") TouchStar(obj);
        if (obj.tag == "FinishLine" && !isFinishLineTouch) TouchFinishLine(obj);
    }

    private void TouchObstacle()
    {
        // Set first, so that a lift during the wait for the home scene does not start the release
        // ending as well.
        isColideWithObstacle = true;
        SetGlow(true);
        SoundManager.instance?.PlaySound("PlayerDead");
        _obstacleReturnTask ??= ReturnHome;
        if (IsEndless)
        {
            isTouch = false;
            Engine.Prefs.SetString(ResourceManager.QuitFlag, "false");
            var ownTrail = GetComponent<TrailRenderer>();
            if (ownTrail != null) ownTrail.enabled = false;
            if (Engine.Prefs.GetString(ResourceManager.VIBRATE, "") == "ON") Engine.Device.Vibrate();
            // StoreScores freezes the counter as it saves, so the number on screen during the last
            // second is the one stored.
            Report(RunEnd.Obstacle, StoreScores());
            Timer.Schedule(this, 1f, _obstacleReturnTask);
            SceneFade.LoadDueIn(1f);
        }
        else
        {
            SoundManager.instance?.PlaySound("PlayerDead");
            var circle = GetComponent<CircleCollider2D>();
            // With isTouch still true, the view goes on climbing under a held finger until home
            // loads; switching the circle off keeps it from meeting further obstacles meanwhile.
            if (circle != null) circle.enabled = false;
            Report(RunEnd.Obstacle, 0);
            Timer.Schedule(this, 1f, _obstacleReturnTask);
            SceneFade.LoadDueIn(1f);
        }
    }

    private void TouchStar(GameObject star)
    {
        SoundManager.instance?.PlaySound("StarCollect");
        // Counts touches, so it rises even when no collect effect is there to add the star to the
        // stored total.
        RunReport.last.starsTaken++;
        // The icons start from the star that was touched, not from whichever star a search finds.
        var controller = CollectingEffectController._instance;
        if (IsAlive(controller)) controller!.CollectItemAtPosition(1, star.position);
        else Engine.Log.Write("PlayerScript: no star collect effect; the star is not counted");
        var animator = CounterAnimator();
        if (animator != null)
        {
            animator.enabled = true;
            animator.Play(StartAnim);
        }
        _starEndTask ??= PlayCounterEnd;
        Timer.Schedule(this, 3f, _starEndTask);
        // Comes last because the star's position is still needed for the effect above.
        Destroy(star);
    }

    private void PlayCounterEnd() => CounterAnimator()?.Play(EndAnim);

    private void TouchFinishLine(GameObject finish)
    {
        var prefs = Engine.Prefs;
        // Only finishing the newest level unlocks another. With Level and TotalUnlockLevel at 4,
        // finishing level 4 sets both to 5, while replaying level 2 changes neither.
        if (prefs.GetInt(ResourceManager.SelectLevel, 0) == prefs.GetInt(ResourceManager.Level, 0))
        {
            level = prefs.GetInt(ResourceManager.TotalUnlockLevel, 0) + 1;
            prefs.SetInt(ResourceManager.TotalUnlockLevel, level);
            prefs.SetInt(ResourceManager.Level, level);
        }
        isFinishLineTouch = true;
        // Counts as a finish only if no ending was recorded before it.
        Report(RunEnd.Finish, 0);
        var finishAnimator = finish.GetComponent<Animator>();
        if (finishAnimator != null) finishAnimator.enabled = false;
        GameObject? burst = null;
        if (finishPartical != null) burst = Instantiate(finishPartical, finish.position, 0f);
        else Engine.Log.Write("PlayerScript: no finish burst; the level ends without it");
        SoundManager.instance?.PlaySound("FinishLevel");
        if (burst != null)
        {
            // Parented before it is scaled, so the 2 is relative to the finish object.
            burst.SetParent(finish, true);
            burst.localScale = new Vector3(2f, 2f, 2f);
        }
        _finishReturnTask ??= LoadHome;
        Timer.Schedule(this, 1.5f, _finishReturnTask);
        SceneFade.LoadDueIn(1.5f);
    }

    /// <summary>
    /// Unlike ReturnHome it leaves the glow alone, since reaching the finish does not turn it on.
    /// </summary>
    private void LoadHome() => Engine.LoadScene(GameSetup.HomeScene);

    protected override void OnDestroyed()
    {
        // The object may no longer have an engine here; the unload is then skipped and the
        // routines are still stopped.
        gameObject.Engine?.Resources.UnloadUnusedAssets();
        StopAllRoutines();
    }
}
