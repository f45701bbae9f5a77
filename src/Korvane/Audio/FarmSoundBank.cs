using System.Diagnostics;
using Plinwick.Engine;

namespace Korvane;

/// <summary>Every clip of the farm, synthesised once at start-up, with how long that took.</summary>
public sealed class FarmSoundBank
{
    public AudioClip clipper = null!;
    public AudioClip getItem = null!;
    public AudioClip gold = null!;
    public AudioClip walk = null!;
    public AudioClip cutGrass = null!;
    public AudioClip eatGrass = null!;
    public AudioClip dropItem = null!;
    public AudioClip machineUpgrade = null!;
    public AudioClip areaUpgrade = null!;
    public AudioClip sheepCry = null!;
    public AudioClip taskStart = null!;
    public AudioClip mainBGM = null!;

    /// <summary>Wall time of the effects and of the music.</summary>
    public TimeSpan effectsTime;
    public TimeSpan musicTime;

    private FarmSoundBank() { }

    public static FarmSoundBank Create()
    {
        var bank = new FarmSoundBank();
        var watch = Stopwatch.StartNew();
        bank.clipper = FarmSounds.Clipper();
        bank.getItem = FarmSounds.GetItem();
        bank.gold = FarmSounds.Gold();
        bank.walk = FarmSounds.Walk();
        bank.cutGrass = FarmSounds.CutGrass();
        bank.eatGrass = FarmSounds.EatGrass();
        bank.dropItem = FarmSounds.DropItem();
        bank.machineUpgrade = FarmSounds.MachineUpgrade();
        bank.areaUpgrade = FarmSounds.AreaUpgrade();
        bank.sheepCry = FarmSounds.SheepCry();
        bank.taskStart = FarmSounds.TaskStart();
        bank.effectsTime = watch.Elapsed;
        watch.Restart();
        bank.mainBGM = FarmTune.Create();
        bank.musicTime = watch.Elapsed;
        return bank;
    }

    /// <summary>The effects in <see cref="AudioEnum"/> order, then the music.</summary>
    public IReadOnlyList<AudioClip> all =>
        new[] { clipper, getItem, gold, walk, cutGrass, eatGrass, dropItem, machineUpgrade, areaUpgrade, sheepCry, taskStart, mainBGM };

    /// <summary>Writes every clip as "{name}.wav" into <paramref name="folder"/> (for listening outside the game).</summary>
    public void ExportWav(string folder, IFileSystem? fileSystem = null)
    {
        foreach (var clip in all) WavFile.Write(clip, Path.Combine(folder, clip.name + ".wav"), fileSystem);
    }
}
