using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Plinwick.Engine;
using Raylib_cs;

namespace Plinwick.Desktop;

/// <summary>
/// The sound device through raylib: the game's voices are mixed and limited by the engine's
/// <see cref="VoiceMixer"/>, and raylib only pulls that one stereo stream from its audio thread.
/// Without a device every call is a harmless no-op.
/// </summary>
public sealed unsafe class DesktopAudio : IAudioOutput, IDisposable
{
    // Raylib's audio thread calls a static function with no context: the one open device's mixer.
    private static VoiceMixer? _streaming;
    private static long _framesMixed;

    /// <summary>Frames of each of the stream's two buffers (11.6 ms).</summary>
    public const int StreamBufferFrames = 512;

    /// <summary>Raylib's level for each side of a centred stream: 0.5 x (3 - x^2) at x = 0.5.</summary>
    internal const float CentreLevel = 0.6875f;

    private readonly VoiceMixer _mixer = new(VoiceMixer.DefaultSampleRate);
    private readonly bool _ownsDevice;
    private AudioStream _stream;
    private bool _streamOpen;
    private bool _disposed;

    /// <summary>True when a device is open and sounds are heard.</summary>
    public bool ready { get; }

    /// <summary>Frames the stream has handed to the device so far (for checking it runs).</summary>
    public static long framesMixed => Interlocked.Read(ref _framesMixed);

    /// <summary>The mix behind the stream.</summary>
    public VoiceMixer mixer => _mixer;

    /// <param name="openDevice">Opens the default device when none is open yet (closed again on dispose).</param>
    public DesktopAudio(bool openDevice = true)
    {
        if (openDevice && !Raylib.IsAudioDeviceReady())
        {
            Raylib.InitAudioDevice();
            _ownsDevice = true;
        }
        ready = Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            Log.Warning("No sound device is available; the game plays silently.");
            return;
        }
        Volatile.Write(ref _streaming, _mixer);
        // Every sound goes through this one stream, so its buffer is the delay from a step to the speakers:
        // raylib's own choice is a thirtieth of a second twice over; the mix is fast enough for much less.
        Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        _stream = Raylib.LoadAudioStream((uint)_mixer.sampleRate, 32, 2);
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        // Raylib's pan law turns a centred stream down to 0.6875 on each side; undo it, so what the mixer
        // limited is what the device gets.
        Raylib.SetAudioStreamVolume(_stream, 1f / CentreLevel);
        Raylib.PlayAudioStream(_stream);
        _streamOpen = true;
    }

    public int Play(AudioClip clip, in AudioVoiceSettings settings) => ready && !_disposed ? _mixer.Play(clip, settings) : 0;

    public void Stop(int voice)
    {
        if (ready && !_disposed) _mixer.Stop(voice);
    }

    public void Update(int voice, in AudioVoiceSettings settings)
    {
        if (ready && !_disposed) _mixer.Update(voice, settings);
    }

    /// <summary>Writes a clip as a 16-bit WAV file (to check a sound outside the game).</summary>
    public static void WriteWav(AudioClip clip, string path) => WavFile.Write(clip, path);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Interlocked.CompareExchange(ref _streaming, null, _mixer);
        _mixer.Clear();
        if (ready && _streamOpen)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
        }
        if (_ownsDevice && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }

    /// <summary>Raylib's audio thread asks for the next frames (stereo floats).</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        try
        {
            var mixer = Volatile.Read(ref _streaming);
            if (mixer != null) mixer.Render(output);
            else output.Clear();
        }
        catch (Exception)
        {
            // Nothing may escape into native code; a bad voice only costs this buffer.
            output.Clear();
        }
        Interlocked.Add(ref _framesMixed, frames);
    }
}
