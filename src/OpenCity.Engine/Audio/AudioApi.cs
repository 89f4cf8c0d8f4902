using System.Numerics;

namespace OpenCity.Engine;

/// <summary>A mono sound held as samples in [-1, 1].</summary>
public sealed class AudioClip
{
    private float[]? _samples;
    private readonly Lazy<float[]>? _made;

    public AudioClip(string name, float[] samples, int sampleRate = 22050)
    {
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>
    /// A clip whose samples are made the first time anything asks for them (or <see cref="Prepare"/> makes them
    /// ahead, on any thread): a game can hand out all its clips at once and make them while it starts.
    /// </summary>
    public AudioClip(string name, Func<float[]> make, int sampleRate = 22050)
    {
        Name = name;
        _made = new Lazy<float[]>(make, LazyThreadSafetyMode.ExecutionAndPublication);
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples => _samples ??= _made!.Value;
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
    /// <summary>Whether the samples are there already (asking for them would not make them).</summary>
    public bool IsReady => _samples != null || _made!.IsValueCreated;
    /// <summary>Makes the samples now if they are not there yet (another thread asking meanwhile waits for them).</summary>
    public void Prepare() => _ = _made?.Value;
    public override string ToString() => Name;
}

/// <summary>
/// A sound emitter on an object: one-shots, a playing clip with loop and pitch, pause and stop.
/// Emitters are heard from the main camera, quieter with distance when <see cref="SpatialBlend"/> is 1.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool PlayOnAwake;
    public bool Mute;
    /// <summary>0: heard everywhere alike; 1: fades with distance between Min and Max distance.</summary>
    public float SpatialBlend = 1f;
    public float MinDistance = 2f;
    public float MaxDistance = 60f;

    public AudioClip? clip { get => Clip; set => Clip = value; }
    public float volume { get => Volume; set => Volume = value; }
    public float pitch { get => Pitch; set => Pitch = value; }
    public bool loop { get => Loop; set => Loop = value; }

    internal int VoiceId = -1;
    internal bool PausedFlag;

    public bool IsPlaying => VoiceId >= 0 && !PausedFlag && Host.Audio.IsVoicePlaying(VoiceId);
    public bool isPlaying => IsPlaying;

    public void Play()
    {
        if (Clip == null) return;
        if (VoiceId >= 0) Host.Audio.StopVoice(VoiceId);
        PausedFlag = false;
        VoiceId = Host.Audio.StartVoice(this, Clip, Volume, Loop);
    }

    public void Stop()
    {
        if (VoiceId >= 0) Host.Audio.StopVoice(VoiceId);
        VoiceId = -1;
        PausedFlag = false;
    }

    public void Pause()
    {
        if (VoiceId < 0) return;
        PausedFlag = true;
        Host.Audio.PauseVoice(VoiceId, true);
    }

    public void UnPause()
    {
        if (VoiceId < 0) return;
        PausedFlag = false;
        Host.Audio.PauseVoice(VoiceId, false);
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        Host.Audio.StartOneShot(this, clip, Volume * volumeScale);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void CopyFrom(Component source, CloneMap map) => Cloner.CopyPublicFields(source, this, map);
}
