namespace Plinwick.Engine.Tests.Audio;

internal static class TestMixers
{
    /// <summary>A mixer as games set one up: "Master" with "BGM" and "SE" under it, each volume exposed.</summary>
    public static AudioMixer Create()
    {
        var mixer = new AudioMixer("TestMixer");
        var master = mixer.AddGroup("Master", null, "MasterVolume");
        mixer.AddGroup("BGM", master, "BGMVolume");
        mixer.AddGroup("SE", master, "SEVolume");
        return mixer;
    }
}
