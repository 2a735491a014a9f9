using System.Numerics;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// One sliding on/off switch of the settings panel (sound effects, music, vibration or the ghost of
/// the best run, chosen by the name of its handle). A tap slides the handle across while the two icons cross-fade; the
/// setting is stored when the slide ends.
/// </summary>
public class ToggleController : Component
{
    public bool isSeOn;
    public bool isMusicOn;
    public bool isVibrateOn;
    public RectTransform toggle = null!;
    public GameObject handle = null!;
    public RectTransform handleTransform = null!;
    public float handleSize;
    public float onPosX;
    public float offPosX;
    public float handleOffset;
    public GameObject onIcon = null!;
    public GameObject offIcon = null!;
    public float speed;

    /// <summary>
    /// Slide time, shared by every switch: two switches sliding at once both advance it, and the
    /// first to pass 1 resets it for both.
    /// </summary>
    public static float t;

    public bool seSwitching;
    public bool musicSwitching;
    public bool vibSwitching;
    public string selectedBtnValue = "";
    public bool isGhostOn;
    public bool ghostSwitching;

    protected override void OnCreate()
    {
        handleTransform = handle.GetComponent<RectTransform>()!;
        handleSize = handleTransform.size.X;
        onPosX = 0.5f * toggle.size.X - 0.5f * handleSize - handleOffset;
        offPosX = -onPosX;
    }

    protected override void OnFirstFrame()
    {
        string key;
        switch (handle.name)
        {
            case "SeHandle": key = ResourceManager.SOUND_EFFECT; break;
            case "MusicHandle": key = ResourceManager.BG_MUSIC; break;
            case "VibHandle": key = ResourceManager.VIBRATE; break;
            case "GhostHandle": key = Scenes.ReplaySceneParts.GhostKey; break;
            default: return; // a handle of no known switch stays as the scene placed it
        }
        // The ghost is shown until the player hides it: its setting counts as on while it is not stored.
        bool on = key == Scenes.ReplaySceneParts.GhostKey ? Scenes.ReplaySceneParts.GhostShown(Engine.Prefs) : Engine.Prefs.GetString(key, "") == "ON";
        handle.localPosition = new Vector3(on ? onPosX : offPosX, 0f, 0f);
        onIcon.SetActive(on);
        offIcon.SetActive(!on);
        switch (handle.name)
        {
            case "SeHandle": isSeOn = on; Engine.Log.Write("isSeOn---" + Bool(isSeOn)); break;
            case "MusicHandle": isMusicOn = on; Engine.Log.Write("isMusicOn---" + Bool(isMusicOn)); break;
            case "GhostHandle": isGhostOn = on; Engine.Log.Write("isGhostOn---" + Bool(isGhostOn)); break;
            default: isVibrateOn = on; Engine.Log.Write("isVibrateOn---" + Bool(isVibrateOn)); break;
        }
    }

    /// <summary>Starts the slide of the named switch ("SeToggle", "MusicToggle", "VibrateToggle" or "GhostToggle").</summary>
    public void Switching(string selectedButton)
    {
        switch (selectedButton)
        {
            case "SeToggle": seSwitching = true; break;
            case "MusicToggle": musicSwitching = true; break;
            case "VibrateToggle": vibSwitching = true; break;
            case "GhostToggle": ghostSwitching = true; break;
            default: return;
        }
        selectedBtnValue = selectedButton;
    }

    protected override void OnFrame()
    {
        if (seSwitching) Toggle(isSeOn);
        else if (musicSwitching) Toggle(isMusicOn);
        else if (vibSwitching) Toggle(isVibrateOn);
        else if (ghostSwitching) Toggle(isGhostOn);
    }

    /// <summary>One frame of the slide away from <paramref name="toggleStatus"/> (true: now on).</summary>
    public void Toggle(bool toggleStatus)
    {
        if (!(onIcon.activeSelf && offIcon.activeSelf))
        {
            onIcon.SetActive(true);
            offIcon.SetActive(true);
        }
        if (toggleStatus)
        {
            Transparency(onIcon, 1f, 0f);
            Transparency(offIcon, 0f, 1f);
            handle.localPosition = SmoothMove(handle, onPosX, offPosX);
        }
        else
        {
            Transparency(onIcon, 0f, 1f);
            Transparency(offIcon, 1f, 0f);
            handle.localPosition = SmoothMove(handle, offPosX, onPosX);
        }
    }

    /// <summary>Advances the slide time and places the handle for it; ends the slide once past 1.</summary>
    public Vector3 SmoothMove(GameObject toggleHandle, float startPosX, float endPosX)
    {
        t += speed * Engine.Time.deltaTime;
        float x = startPosX + (endPosX - startPosX) * Mathf.Clamp01(t);
        StopSwitching();
        return new Vector3(x, 0f, 0f);
    }

    /// <summary>Advances the slide time and fades an icon for it.</summary>
    public void Transparency(GameObject alphaObj, float startAlpha, float endAlpha)
    {
        t += speed * Engine.Time.deltaTime;
        var group = alphaObj.GetComponent<CanvasGroup>();
        if (group != null) group.alpha = startAlpha + (endAlpha - startAlpha) * Mathf.Clamp01(t);
    }

    /// <summary>Once the slide time has passed 1: flips the sliding switch and stores its new state.</summary>
    public void StopSwitching()
    {
        if (t <= 1f) return;
        t = 0f;
        switch (selectedBtnValue)
        {
            case "SeToggle":
                seSwitching = false;
                isSeOn = !isSeOn;
                Engine.Prefs.SetString(ResourceManager.SOUND_EFFECT, isSeOn ? "ON" : "OFF");
                break;
            case "MusicToggle":
                musicSwitching = false;
                isMusicOn = !isMusicOn;
                Engine.Prefs.SetString(ResourceManager.BG_MUSIC, isMusicOn ? "ON" : "OFF");
                break;
            case "VibrateToggle":
                vibSwitching = false;
                isVibrateOn = !isVibrateOn;
                Engine.Prefs.SetString(ResourceManager.VIBRATE, isVibrateOn ? "ON" : "OFF");
                break;
            case "GhostToggle":
                ghostSwitching = false;
                isGhostOn = !isGhostOn;
                Engine.Prefs.SetString(Scenes.ReplaySceneParts.GhostKey, isGhostOn ? "ON" : "OFF");
                break;
            default:
                return;
        }
        DoYourStaff();
    }

    /// <summary>Logs the sound-effects state (whichever switch slid).</summary>
    public void DoYourStaff() => Engine.Log.Write("StartStaff ---" + Bool(isSeOn));

    protected override void OnDestroyed() => gameObject.Engine?.Resources.UnloadUnusedAssets();

    private static string Bool(bool value) => value ? "True" : "False";
}
