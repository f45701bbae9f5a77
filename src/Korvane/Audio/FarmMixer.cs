using Plinwick.Engine;

namespace Korvane;

/// <summary>The farm's mixer: "Master" with "BGM" and "SE" routed into it, exposed as "MasterVolume", "BGMVolume" and "SEVolume", all at 0 dB.</summary>
public static class FarmMixer
{
    public const string MasterGroupName = "Master";
    public const string BGMGroupName = "BGM";
    public const string SEGroupName = "SE";

    public static AudioMixer Create()
    {
        var mixer = new AudioMixer("MainMixer");
        var master = mixer.AddGroup(MasterGroupName, null, MasterGroupName + "Volume");
        mixer.AddGroup(BGMGroupName, master, BGMGroupName + "Volume");
        mixer.AddGroup(SEGroupName, master, SEGroupName + "Volume");
        return mixer;
    }
}
