namespace Plinwick.Engine;

/// <summary>The ears of the scene: distance is measured from it (panning follows the camera). Without one the main camera is used.</summary>
public sealed class AudioListener : GameBehaviour
{
    protected internal override void OnEnable() => Engine.CurrentOrNull?.audio.Register(this);

    protected internal override void OnDisable() => Engine.CurrentOrNull?.audio.Unregister(this);
}
