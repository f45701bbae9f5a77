using Korvane.ECS;
using Korvane.Tests.ECS;
using Plinwick.Engine;

namespace Korvane.Tests.Audio;

/// <summary>A device that writes down what it is told.</summary>
internal sealed class RecordingOutput : IAudioOutput
{
    private int _next;

    public readonly Dictionary<int, (AudioClip clip, AudioVoiceSettings settings)> playing = new();
    public int plays;

    public int Play(AudioClip clip, in AudioVoiceSettings settings)
    {
        plays++;
        playing[++_next] = (clip, settings);
        return _next;
    }

    public void Stop(int voice) => playing.Remove(voice);

    public void Update(int voice, in AudioVoiceSettings settings)
    {
        if (playing.TryGetValue(voice, out var v)) playing[voice] = (v.clip, settings);
    }
}

/// <summary>
/// The pool, lifetime, effect and audio systems over a catalogue with the real audio and effect
/// templates and short clips of known length; frames step the engine and the master loop together.
/// </summary>
public abstract class AudioTestWorld : EcsTestWorld
{
    protected readonly PoolSystem pool = new();
    internal readonly RecordingOutput output = new();

    protected AudioTestWorld()
    {
        AddGameStat("stat").audioMixer = FarmMixer.Create();
        catalogue.audioSourcePrefab = AudioResourceFactory.AudioSourceTemplate();
        FxResourceFactory.Fill(catalogue);
        catalogue.GoldSE = Clip("gold", 0.5f);
        catalogue.WalkSE = Clip("walk", 0.2f);
        catalogue.mainBGM = Clip("bgm", 2f);
        ShareResources();
        engine.audio.output = output;
        // The frames below tick the master system themselves, after each step of the engine.
        Build(false, pool, new LifeTimeSystem(), new FxSystem(), new AudioSystem());
    }

    protected GameStat stat => gameStat;

    protected ResourcesData catalogue => resources;

    protected static AudioClip Clip(string name, float seconds) =>
        new(name, seconds) { sampleRate = 1000, samples = Enumerable.Repeat(0.2f, (int)(seconds * 1000)).ToArray() };

    protected void Run(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / Frame - 1e-3f);
        for (var i = 0; i < frames; i++)
        {
            engine.Step(Frame);
            master.OnUpdate(Frame);
        }
    }

    /// <summary>Every entity of the pool of that template name, in the world or not.</summary>
    protected List<Entity> Spawned(string templateName) =>
        entityManagerEntities().Where(e => e.gameObject.name == templateName).ToList();

    private IEnumerable<Entity> entityManagerEntities() =>
        scene.GetRootGameObjects().Select(go => go.GetComponent<EntityComponent>()?.owner).OfType<Entity>();
}
