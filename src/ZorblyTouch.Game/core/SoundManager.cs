using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>Plays the game's short sound effects by name, once each, while sound effects are on.</summary>
public class SoundManager : Component
{
    public static SoundManager? instance;

    public AudioClip? buttonClicked;
    public AudioClip? popsound;
    public AudioClip? playerDead;
    public AudioClip? startCollect;
    public AudioClip? spawnstars;
    public AudioClip? finishLevel;
    public AudioSource? audioSrc;

    protected override void OnFirstFrame()
    {
        if (!IsAlive(instance)) instance = this;
        var res = Engine.Resources;
        buttonClicked = res.Load<AudioClip>("AUDIO/BUTTONCLICK");
        popsound = res.Load<AudioClip>("AUDIO/PANEL");
        playerDead = res.Load<AudioClip>("AUDIO/DEAD");
        startCollect = res.Load<AudioClip>("AUDIO/STAR");
        spawnstars = res.Load<AudioClip>("AUDIO/SPAWN");
        finishLevel = res.Load<AudioClip>("AUDIO/FINISH");
        audioSrc = GetComponent<AudioSource>();
    }

    public void PlaySound(string clip)
    {
        if (Engine.Prefs.GetString(ResourceManager.SOUND_EFFECT, "") != "ON") return;
        Engine.Log.Write("Sound Effect");
        AudioClip? selected;
        switch (clip)
        {
            case "ButtonClick": selected = buttonClicked; break;
            case "PopSound": selected = popsound; break;
            case "PlayerDead": selected = playerDead; break;
            case "StarCollect": selected = startCollect; break;
            case "SpawnStar": selected = spawnstars; break;
            case "FinishLevel": selected = finishLevel; break;
            default: return;
        }
        // A player left over from the previous scene (callers that run before the new one's first
        // frame) has lost its source with its scene: it stays silent rather than play from nowhere.
        if (selected == null || !IsAlive(audioSrc)) return;
        audioSrc!.PlayOneShot(selected);
    }
}
