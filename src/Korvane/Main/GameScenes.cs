using Plinwick.Engine;

namespace Korvane;

/// <summary>The scenes the game can load, by name.</summary>
public static class GameScenes
{
    /// <param name="built">told of each farm the scene builds</param>
    public static void Register(SceneManager scenes, Action<FarmScene.Built>? built = null)
    {
        scenes.RegisterBuilder(Korvane.Core.GameApplication.StartSceneName, scene =>
        {
            var farm = FarmScene.Build(scene);
            built?.Invoke(farm);
        });
    }
}
