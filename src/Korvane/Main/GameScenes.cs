using Plinwick.Engine;

namespace Korvane;

/// <summary>The scenes the game can load, by name.</summary>
public static class GameScenes
{
    public static void Register(SceneManager scenes)
    {
        scenes.RegisterBuilder(Korvane.Core.GameApplication.StartSceneName, static scene => FarmScene.Build(scene));
    }
}
