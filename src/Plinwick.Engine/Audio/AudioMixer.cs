namespace Plinwick.Engine;

/// <summary>
/// The scene's mixer: a tree of named groups, each with a volume in decibels, and exposed parameters
/// (named volumes the settings panel writes). A source routed to a group is heard at the product of
/// the linear gains from its group up to the root. Shared by every copy of a template that routes to it.
/// </summary>
public sealed class AudioMixer : ISharedAsset
{
    /// <summary>At or below this level a group is silent.</summary>
    public const float MinDecibels = -80f;

    /// <summary>Boost limit, so that a bad value cannot blow the speakers.</summary>
    public const float MaxDecibels = 20f;

    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    public string name;

    public AudioMixer(string name = "AudioMixer") => this.name = name;

    /// <summary>Groups in the order they were added; the first is the root.</summary>
    public IReadOnlyList<AudioMixerGroup> groups => _groups;

    public AudioMixerGroup? masterGroup => _groups.Count > 0 ? _groups[0] : null;

    /// <summary>Names of the exposed parameters.</summary>
    public IEnumerable<string> exposedParameters => _exposed.Keys;

    /// <summary>
    /// Adds a group under <paramref name="parent"/> (none: a root, which must be the first group).
    /// <paramref name="exposedVolume"/> names the parameter that drives its volume.
    /// </summary>
    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent, string? exposedVolume = null)
    {
        if (parent != null && parent.audioMixer != this) throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        if (parent == null && _groups.Count > 0) throw new ArgumentException("A mixer has one root group; give a parent.", nameof(parent));
        if (exposedVolume != null && _exposed.ContainsKey(exposedVolume)) throw new ArgumentException($"The parameter {exposedVolume} is exposed already.", nameof(exposedVolume));
        var group = new AudioMixerGroup(this, groupName, parent);
        _groups.Add(group);
        if (exposedVolume != null) _exposed[exposedVolume] = group;
        return group;
    }

    /// <summary>
    /// Groups whose name is <paramref name="subPath"/> (case-insensitive), or whose path from the root
    /// ("Master/SE") ends with it, in the order they were added.
    /// </summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        if (string.IsNullOrEmpty(subPath)) return _groups.ToArray();
        var found = new List<AudioMixerGroup>();
        foreach (var g in _groups)
        {
            if (string.Equals(g.name, subPath, StringComparison.OrdinalIgnoreCase)
                || g.path.EndsWith("/" + subPath, StringComparison.OrdinalIgnoreCase)
                || string.Equals(g.path, subPath, StringComparison.OrdinalIgnoreCase))
            {
                found.Add(g);
            }
        }
        return found.ToArray();
    }

    /// <summary>
    /// Sets an exposed parameter in decibels, clamped to [-80, 20]. An unknown name or a value that
    /// is not a number changes nothing and yields false.
    /// </summary>
    public bool SetFloat(string parameterName, float decibels)
    {
        if (!_exposed.TryGetValue(parameterName, out var group))
        {
            Log.Warning($"The mixer {name} has no exposed parameter {parameterName}.");
            return false;
        }
        if (float.IsNaN(decibels))
        {
            Log.Warning($"The mixer parameter {parameterName} cannot be set to NaN; it stays at {group.volume} dB.");
            return false;
        }
        group.volume = decibels;
        return true;
    }

    /// <summary>The value of an exposed parameter in decibels; false for an unknown name.</summary>
    public bool GetFloat(string parameterName, out float decibels)
    {
        if (_exposed.TryGetValue(parameterName, out var group))
        {
            decibels = group.volume;
            return true;
        }
        decibels = 0f;
        return false;
    }

    /// <summary>Linear gain of a level: 10^(dB/20); at or below -80 dB exactly 0.</summary>
    public static float DecibelsToGain(float decibels)
    {
        if (float.IsNaN(decibels) || decibels <= MinDecibels) return 0f;
        return MathF.Pow(10f, MathF.Min(decibels, MaxDecibels) / 20f);
    }

    /// <summary>Level of a linear gain in decibels, -80 for silence.</summary>
    public static float GainToDecibels(float gain)
    {
        if (!(gain > 0f)) return MinDecibels;
        return Math.Clamp(20f * MathF.Log10(gain), MinDecibels, MaxDecibels);
    }
}

/// <summary>One channel strip of a mixer.</summary>
public sealed class AudioMixerGroup : ISharedAsset
{
    private float _volume;

    public AudioMixer audioMixer { get; }
    public string name { get; }
    public AudioMixerGroup? parent { get; }

    /// <summary>"Master/SE" style path from the root.</summary>
    public string path { get; }

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        audioMixer = mixer;
        this.name = name;
        this.parent = parent;
        path = parent == null ? name : parent.path + "/" + name;
    }

    /// <summary>Decibels, clamped to [-80, 20].</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? _volume : Math.Clamp(value, AudioMixer.MinDecibels, AudioMixer.MaxDecibels);
        }
    }

    /// <summary>Linear gain of this group alone.</summary>
    public float ownGain => AudioMixer.DecibelsToGain(_volume);

    /// <summary>Linear gain of a source routed here: this group's gain times every parent's.</summary>
    public float gain
    {
        get
        {
            var g = 1f;
            for (var group = this; group != null; group = group.parent) g *= group.ownGain;
            return g;
        }
    }

    public override string ToString() => path;
}
