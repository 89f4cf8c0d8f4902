using OpenCity.Engine;

namespace OpenCity.Desktop;

/// <summary>Connects the mixer to the sound device when there is one; otherwise the game runs silent.</summary>
internal static class AudioHookup
{
    public static IAudioOutput? TryCreate(Host host)
    {
        var output = RaylibAudioOutput.TryOpen(host.Log, 44100);
        if (output == null) host.Log.Info("no sound output available: running silent");
        return output;
    }

    public static void Close(IAudioOutput? output)
    {
        if (output is IDisposable d) d.Dispose();
    }
}
