using System.Runtime.CompilerServices;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

/// <summary>
/// Tells the player, once a run and on the home screen, that progress is not being saved: the data
/// folder cannot be written, the saved progress cannot be read, or saving fails. Without it a
/// player would find the scores and stars of a whole session gone at the next start, with only a
/// log line to say why. The card stays until its close button is pressed or the home screen is left.
/// </summary>
public class ProgressNotice : Component
{
    /// <summary>The card that is shown; hidden until there is something to say.</summary>
    public GameObject? card;

    // The stores already spoken of: the notice is for the run, not for every visit of the home screen.
    private static readonly ConditionalWeakTable<PreferenceStore, object> Told = new();

    protected override void OnFirstFrame()
    {
        var prefs = Engine.Prefs;
        string? why = prefs.NotSavingBecause;
        if (why == null || card == null || Told.TryGetValue(prefs, out _)) return;
        Told.AddOrUpdate(prefs, this);
        Engine.Log.Write("home: told the player that progress is not being saved (" + why + ")");
        card.SetActive(true);
    }

    /// <summary>The close button: the card goes, for the rest of the run.</summary>
    public void Close()
    {
        SoundManager.instance?.PlaySound("ButtonClick");
        if (card != null) card.SetActive(false);
    }
}
