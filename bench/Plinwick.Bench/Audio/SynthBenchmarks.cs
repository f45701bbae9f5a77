namespace Plinwick.Bench.Audio;

/// <summary>Start-up cost of the synthesised sounds: the whole bank must stay well under a second.</summary>
[MemoryDiagnoser]
public class SynthBenchmarks
{
    [Benchmark]
    public object Effects() => new object[]
    {
        FarmSounds.Clipper(), FarmSounds.GetItem(), FarmSounds.Gold(), FarmSounds.Walk(), FarmSounds.CutGrass(), FarmSounds.EatGrass(),
        FarmSounds.DropItem(), FarmSounds.MachineUpgrade(), FarmSounds.AreaUpgrade(), FarmSounds.SheepCry(), FarmSounds.TaskStart(),
    };

    [Benchmark]
    public object Music() => FarmTune.Create();
}
