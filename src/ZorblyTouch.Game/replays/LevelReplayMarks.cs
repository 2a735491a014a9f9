using ZorblyTouch.Engine;
using ZorblyTouch.Game.Scenes;

namespace ZorblyTouch.Game;

/// <summary>
/// Level select's replay controls: once the level buttons are made, each level whose kept best run
/// reached the finish gets a small play control in its corner (the button's last child), which
/// plays that run back. Sits on the level panel after <see cref="LevelManager"/>.
/// </summary>
public class LevelReplayMarks : Component
{
    /// <summary>Level select, whose buttons are marked; set by the scene.</summary>
    public LevelManager? select;

    protected override void OnFirstFrame()
    {
        var grid = select?.ParentPanel?.gameObject;
        if (grid == null) return;
        var library = ReplayLibrary.For(Engine);
        int startLevel = Engine.FindObjectOfType<HomeScript>()?.startLevel ?? 0;
        for (int i = 0; i < grid.childCount; i++)
        {
            int level = i + 1 + startLevel;
            if (library.BestLevel(level) is not { Playable: true } best || best.Replay.End != RunEnd.Finish) continue;
            var replay = best.Replay;
            var control = ReplaySceneParts.LevelReplayControl(gameObject.Scene!, grid.GetChild(i));
            control.onClick.AddListener(() => Watch(replay));
        }
    }

    private void Watch(Replay replay)
    {
        SoundManager.instance?.PlaySound("ButtonClick");
        if (!ReplayLibrary.For(Engine).Watch(replay, WatchOrigin.Home, out var why))
            ReplayVerdict.Show(Engine, "REPLAY", replay.CourseTitle, "This replay was " + why + ".", leave: false);
    }
}
