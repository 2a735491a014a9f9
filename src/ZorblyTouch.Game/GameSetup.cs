using ZorblyTouch.Engine;
using ZorblyTouch.Game.Scenes;

namespace ZorblyTouch.Game;

/// <summary>Puts the game on an engine: its three scenes, built in code.</summary>
public static class GameSetup
{
    public const string HomeScene = "HomeScene";
    public const string PlayScene = "PlayScene";
    public const string LevelScene = "AllLevels";

    /// <summary>The scene the game opens on.</summary>
    public const string FirstScene = HomeScene;

    public static void Register(GameEngine engine)
    {
        engine.RegisterScene(HomeScene, HomeSceneBuilder.Build);
        engine.RegisterScene(PlayScene, RunSceneBuilder.BuildEndless);
        engine.RegisterScene(LevelScene, RunSceneBuilder.BuildLevel);
        // Everything else in the store means something only once the first launch has run; a file
        // cut short then never keeps progress without this mark.
        engine.Prefs.WriteFirst(ResourceManager.IsGameLoadedFirst);
        // Beside the game's own store, whatever store a replay later plays on.
        ReplayLibrary.For(engine);
    }
}
