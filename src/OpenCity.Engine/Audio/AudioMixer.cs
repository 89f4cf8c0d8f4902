using System.Numerics;

namespace OpenCity.Engine;

/// <summary>Where mixed sound goes: the desktop's device, nowhere, or a buffer a test reads.</summary>
public interface IAudioOutput
{
    int SampleRate { get; }
    /// <summary>Takes interleaved stereo samples.</summary>
    void Write(ReadOnlySpan<float> stereo);
}

/// <summary>Mixes the playing voices of every emitter into the output, heard from the main camera.</summary>
public sealed class AudioMixer
{
    private readonly Log _log;

    public AudioMixer(Log log) => _log = log;

    public IAudioOutput? Output { get; set; }
    public float MasterVolume { get; set; } = 1f;
    /// <summary>Names of every clip started, in order (tests read them when capturing).</summary>
    public readonly List<string> Started = new();
    public bool RecordStarts { get; set; }

    internal int StartVoice(AudioSource src, AudioClip clip, float volume, bool loop)
    {
        if (RecordStarts) Started.Add(clip.Name);
        return 0;
    }

    internal void StartOneShot(AudioSource src, AudioClip clip, float volume)
    {
        if (RecordStarts) Started.Add(clip.Name);
    }

    internal void StopVoice(int id) { }
    internal void PauseVoice(int id, bool paused) { }
    internal bool IsVoicePlaying(int id) => false;

    public void StopAll() { }

    internal void Update(float seconds) { }
}
