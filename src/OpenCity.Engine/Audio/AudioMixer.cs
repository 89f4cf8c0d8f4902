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
    /// <summary>How many sounds play at once; a new sound past this steals the quietest (then oldest) one.</summary>
    public const int DefaultVoiceLimit = 32;

    /// <summary>The longest stretch mixed in one update; a longer hitch skips ahead instead of mixing seconds at once.</summary>
    public const float MaxMixSeconds = 2f;

    // Short gain ramps keep starts, stops, pauses and volume jumps free of clicks.
    private const int RampFrames = 128;

    private readonly Log _log;
    private readonly Voice[] _voices;
    private float[] _mix = new float[4096];
    private double _frameAccumulator;
    private long _order;
    private int _generation = 1;
    private Host? _host;
    private bool _warnedBadSeconds, _warnedBadPitch, _warnedBadVolume;

    public AudioMixer(Log log) : this(log, DefaultVoiceLimit) { }

    public AudioMixer(Log log, int voiceLimit)
    {
        _log = log;
        if (voiceLimit < 1) voiceLimit = 1;
        _voices = new Voice[voiceLimit];
        for (int i = 0; i < voiceLimit; i++) _voices[i] = new Voice();
    }

    public IAudioOutput? Output { get; set; }
    public float MasterVolume { get; set; } = 1f;
    /// <summary>Names of every clip started, in order (tests read them when capturing).</summary>
    public readonly List<string> Started = new();
    public bool RecordStarts { get; set; }

    public int VoiceLimit => _voices.Length;

    /// <summary>Voices sounding now (playing or paused, not yet ended).</summary>
    public int ActiveVoices
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _voices.Length; i++)
                if (_voices[i].Id >= 0) n++;
            return n;
        }
    }

    /// <summary>Sounds that took a voice from another because every voice was busy.</summary>
    public long StolenVoices { get; private set; }

    /// <summary>Frames (stereo sample pairs) written to the output so far.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>Where the sound is heard from: the active scene's main camera, or nothing.</summary>
    public Transform? Listener
    {
        get
        {
            var cam = _host?.ActiveScene?.MainCamera;
            if (cam == null || cam.IsDestroyed || cam.Object.IsDestroyed) return null;
            return cam.Transform;
        }
    }

    internal int StartVoice(AudioSource src, AudioClip clip, float volume, bool loop)
    {
        if (RecordStarts) Started.Add(clip.Name);
        return Start(src, clip, volume, loop, main: true);
    }

    internal void StartOneShot(AudioSource src, AudioClip clip, float volume)
    {
        if (RecordStarts) Started.Add(clip.Name);
        Start(src, clip, volume, false, main: false);
    }

    internal void StopVoice(int id)
    {
        var v = Find(id);
        if (v != null) Release(v);
    }

    internal void PauseVoice(int id, bool paused)
    {
        var v = Find(id);
        if (v != null) v.Paused = paused;
    }

    internal bool IsVoicePlaying(int id)
    {
        var v = Find(id);
        return v != null && !v.Paused;
    }

    public void StopAll()
    {
        for (int i = 0; i < _voices.Length; i++)
        {
            var v = _voices[i];
            v.Id = -1;
            v.Fading = false;
            v.Source = null;
            v.Clip = null;
        }
    }

    /// <summary>
    /// Moves every voice on by <paramref name="seconds"/>: follows emitters, ends finished clips and, with
    /// an output, mixes that much stereo sound into it.
    /// </summary>
    internal void Update(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
        {
            if (!_warnedBadSeconds)
            {
                _warnedBadSeconds = true;
                _log.Warn("audio update with a bad frame time; treated as no time");
            }
            seconds = 0f;
        }

        var listener = Listener;
        Vector3 listenerPos = default, listenerRight = Vector3.UnitX;
        if (listener != null)
        {
            listenerPos = listener.Position;
            listenerRight = Vector3.Transform(Vector3.UnitX, listener.Rotation);
        }
        float master = SafeVolume(MasterVolume);

        for (int i = 0; i < _voices.Length; i++)
        {
            var v = _voices[i];
            if (v.Id < 0 && !v.Fading) continue;
            Refresh(v, listener != null, listenerPos, listenerRight, master);
        }

        var output = Output;
        if (output == null)
        {
            _frameAccumulator = 0;
            AdvanceSilently(seconds);
            return;
        }

        int rate = output.SampleRate;
        if (rate <= 0)
        {
            AdvanceSilently(seconds);
            return;
        }
        double wanted = Math.Min(seconds, MaxMixSeconds);
        _frameAccumulator += wanted * rate;
        int frames = (int)_frameAccumulator;
        _frameAccumulator -= frames;
        if (seconds > MaxMixSeconds)
        {
            // Skip the part of a long hitch that is not mixed, so voices still end on time.
            AdvanceSilently(seconds - MaxMixSeconds);
        }
        if (frames <= 0) return;

        int needed = frames * 2;
        if (_mix.Length < needed) _mix = new float[needed];
        var buf = _mix.AsSpan(0, needed);
        buf.Clear();

        for (int i = 0; i < _voices.Length; i++)
        {
            var v = _voices[i];
            if (v.Id < 0 && !v.Fading) continue;
            MixVoice(v, buf, frames, rate);
        }

        SoftLimit(buf);
        FramesMixed += frames;
        output.Write(buf);
    }

    // ----- voices -----

    private sealed class Voice
    {
        public int Id = -1;
        public bool Fading;           // stopped or stolen: ramps to silence, then frees the slot
        public AudioSource? Source;
        public AudioClip? Clip;
        public bool Main;             // the source's own clip (follows its live volume, pitch and loop)
        public bool Loop;
        public bool Paused;
        public bool Silent;           // paused and already ramped down
        public double Position;       // in clip samples
        public float BaseVolume;
        public float Pitch = 1f;
        public Vector3 Where;
        public float TargetL, TargetR;
        public float GainL, GainR;
        public float Loudness;        // last total gain, for stealing
        public long Order;
    }

    private int Start(AudioSource src, AudioClip clip, float volume, bool loop, bool main)
    {
        if (src == null || clip == null || clip.Samples == null || clip.Samples.Length == 0 || clip.SampleRate <= 0) return -1;
        if (src.Object != null && src.Object.Scene != null) _host = src.Host;

        var v = FreeVoice() ?? Steal();
        int gen = _generation++;
        if (_generation >= int.MaxValue / _voices.Length - 1) _generation = 1;
        v.Id = gen * _voices.Length + IndexOf(v);
        v.Fading = false;
        v.Source = src;
        v.Clip = clip;
        v.Main = main;
        v.Loop = loop;
        v.Paused = false;
        v.Silent = false;
        v.Position = 0;
        v.BaseVolume = SafeVolume(volume);
        v.Pitch = SafePitch(src.Pitch);
        v.Order = ++_order;
        v.Where = src.Object != null ? src.Transform.Position : default;

        var listener = Listener;
        Vector3 lp = default, lr = Vector3.UnitX;
        if (listener != null)
        {
            lp = listener.Position;
            lr = Vector3.Transform(Vector3.UnitX, listener.Rotation);
        }
        Refresh(v, listener != null, lp, lr, SafeVolume(MasterVolume));
        // A clip starts at its own level; its envelope takes care of the attack.
        v.GainL = v.TargetL;
        v.GainR = v.TargetR;
        return v.Id;
    }

    private int IndexOf(Voice v)
    {
        for (int i = 0; i < _voices.Length; i++)
            if (ReferenceEquals(_voices[i], v)) return i;
        return 0;
    }

    private Voice? Find(int id)
    {
        if (id < 0) return null;
        var v = _voices[id % _voices.Length];
        return v.Id == id ? v : null;
    }

    private Voice? FreeVoice()
    {
        for (int i = 0; i < _voices.Length; i++)
        {
            var v = _voices[i];
            if (v.Id < 0 && !v.Fading) return v;
        }
        // A fading voice is nearly silent already.
        for (int i = 0; i < _voices.Length; i++)
            if (_voices[i].Id < 0) return _voices[i];
        return null;
    }

    private Voice Steal()
    {
        Voice best = _voices[0];
        for (int i = 1; i < _voices.Length; i++)
        {
            var v = _voices[i];
            float a = Effective(v), b = Effective(best);
            if (a < b - 1e-4f || (MathF.Abs(a - b) <= 1e-4f && v.Order < best.Order)) best = v;
        }
        StolenVoices++;
        best.Id = -1;
        best.Fading = false;
        best.Source = null;
        return best;
    }

    private static float Effective(Voice v) => v.Paused ? 0f : v.Loudness;

    private static void Release(Voice v)
    {
        v.Id = -1;
        v.Fading = v.Clip != null && !v.Silent;
        v.TargetL = v.TargetR = 0f;
        if (!v.Fading) Clear(v);
    }

    private static void Clear(Voice v)
    {
        v.Id = -1;
        v.Fading = false;
        v.Source = null;
        v.Clip = null;
        v.GainL = v.GainR = 0f;
    }

    private void Refresh(Voice v, bool hasListener, Vector3 listenerPos, Vector3 listenerRight, float master)
    {
        if (v.Fading)
        {
            v.TargetL = v.TargetR = 0f;
            return;
        }
        var src = v.Source;
        bool alive = src != null && !src.IsDestroyed && src.Object != null && !src.Object.IsDestroyed;
        if (v.Main)
        {
            // The source's own clip ends with it: destroyed or switched off.
            if (!alive || !src!.IsActiveAndEnabled)
            {
                Release(v);
                return;
            }
        }

        float volume = v.BaseVolume, blend = 1f, min = 2f, max = 60f;
        bool mute = false;
        if (alive)
        {
            v.Where = src!.Transform.Position;
            v.Pitch = SafePitch(src.Pitch);
            if (v.Main)
            {
                volume = SafeVolume(src.Volume);
                v.Loop = src.Loop;
            }
            mute = src.Mute;
            blend = Math.Clamp(float.IsNaN(src.SpatialBlend) ? 1f : src.SpatialBlend, 0f, 1f);
            min = src.MinDistance;
            max = src.MaxDistance;
        }
        else if (src != null)
        {
            blend = Math.Clamp(float.IsNaN(src.SpatialBlend) ? 1f : src.SpatialBlend, 0f, 1f);
            min = src.MinDistance;
            max = src.MaxDistance;
        }

        float gain = mute ? 0f : volume * master;
        float pan = 0f;
        if (hasListener && blend > 0f)
        {
            var d = v.Where - listenerPos;
            float dist = d.Length();
            float att = Attenuation(dist, min, max);
            gain *= 1f + (att - 1f) * blend;
            if (dist > 1e-3f) pan = Vector3.Dot(d / dist, listenerRight) * blend;
        }
        // Simple pan: the far ear keeps a fifth of the level, the near ear stays whole.
        float l = 1f - 0.8f * MathF.Max(0f, pan);
        float r = 1f + 0.8f * MathF.Min(0f, pan);
        v.TargetL = gain * l;
        v.TargetR = gain * r;
        v.Loudness = gain;
    }

    /// <summary>Distance gain: whole up to the near distance, falling off as 1/d, faded out by the far distance.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance)
    {
        if (!(minDistance > 0f)) minDistance = 0.01f;
        if (!(maxDistance > minDistance)) maxDistance = minDistance + 0.01f;
        if (!(distance > minDistance)) return 1f;
        if (distance >= maxDistance) return 0f;
        float inv = minDistance / distance;
        float fade = (maxDistance - distance) / (maxDistance - minDistance);
        return inv * MathF.Sqrt(fade);
    }

    private float SafePitch(float pitch)
    {
        if (float.IsNaN(pitch) || float.IsInfinity(pitch))
        {
            if (!_warnedBadPitch)
            {
                _warnedBadPitch = true;
                _log.Warn("audio pitch is not a number; played at 1");
            }
            return 1f;
        }
        return Math.Clamp(pitch, 0f, 4f);
    }

    private float SafeVolume(float volume)
    {
        if (float.IsNaN(volume) || float.IsInfinity(volume))
        {
            if (!_warnedBadVolume)
            {
                _warnedBadVolume = true;
                _log.Warn("audio volume is not a number; played silent");
            }
            return 0f;
        }
        return Math.Clamp(volume, 0f, 4f);
    }

    private void AdvanceSilently(float seconds)
    {
        if (seconds <= 0f) return;
        for (int i = 0; i < _voices.Length; i++)
        {
            var v = _voices[i];
            if (v.Fading)
            {
                Clear(v);
                continue;
            }
            if (v.Id < 0 || v.Paused) continue;
            var clip = v.Clip!;
            v.Position += seconds * clip.SampleRate * v.Pitch;
            int len = clip.Samples.Length;
            if (v.Position >= len)
            {
                if (v.Loop) v.Position %= len;
                else Clear(v);
            }
        }
    }

    private void MixVoice(Voice v, Span<float> buf, int frames, int rate)
    {
        var clip = v.Clip!;
        var samples = clip.Samples;
        int len = samples.Length;
        bool paused = v.Paused && !v.Fading;

        float targetL = v.TargetL, targetR = v.TargetR;
        int count = frames;
        if (v.Fading || paused)
        {
            if (v.Silent)
                return;
            // Ramp down over a few milliseconds, then fall quiet.
            targetL = targetR = 0f;
            count = Math.Min(frames, RampFrames);
        }

        double step = (double)clip.SampleRate / rate * v.Pitch;
        double pos = v.Position;
        float gl = v.GainL, gr = v.GainR;
        int ramp = Math.Min(count, RampFrames);
        float dl = (targetL - gl) / ramp, dr = (targetR - gr) / ramp;
        bool loop = v.Loop && !v.Fading;
        bool ended = false;

        for (int f = 0; f < count; f++)
        {
            if (pos >= len)
            {
                if (loop) pos %= len;
                else { ended = true; break; }
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            float s1 = i1 < len ? samples[i1] : (loop ? samples[0] : 0f);
            float s = samples[i0] + (s1 - samples[i0]) * frac;
            if (f < ramp) { gl += dl; gr += dr; }
            buf[2 * f] += s * gl;
            buf[2 * f + 1] += s * gr;
            pos += step;
        }
        if (!ended)
        {
            gl = targetL;
            gr = targetR;
        }
        v.GainL = gl;
        v.GainR = gr;
        v.Position = pos;

        if (v.Fading)
        {
            Clear(v);
            return;
        }
        if (paused)
        {
            v.Silent = true;
            return;
        }
        v.Silent = false;
        if (ended || (pos >= len && !loop)) Clear(v);
        else if (pos >= len) v.Position = pos % len;
    }

    /// <summary>Keeps a loud mix from clipping hard: untouched below 0.8, bent smoothly toward 1 above.</summary>
    private static void SoftLimit(Span<float> buf)
    {
        for (int i = 0; i < buf.Length; i++)
        {
            float x = buf[i];
            float a = MathF.Abs(x);
            if (a <= 0.8f) continue;
            float bent = 0.8f + 0.2f * MathF.Tanh((a - 0.8f) / 0.2f);
            buf[i] = x < 0f ? -bent : bent;
        }
    }
}
