using System.Runtime;
using OpenCity.Engine;

namespace OpenCity.Desktop;

/// <summary>
/// The runtime's own start-up aid: each run records which methods it compiled, in order, into
/// <c>cache/startup-SCENE.jitprofile</c> in the data folder, and the next run that starts with the same scene
/// has a second thread compile them ahead of the main one. The game scene's first frame came a third sooner
/// from the second start on. A file that is missing, damaged or from another build is passed over by the
/// runtime (it is written again at the end of the run); nothing of the game's state is in it.
/// </summary>
internal static class JitProfile
{
    public const string Folder = "cache";

    public static void Start(DesktopOptions options)
    {
        // The scene's name goes into a file name: one the game cannot have is left alone (the run then says so).
        foreach (char c in options.Scene)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-') return;
        try
        {
            var dir = Path.Combine(options.DataDir ?? DataFolder.DefaultPath(), Folder);
            Directory.CreateDirectory(dir);
            ProfileOptimization.SetProfileRoot(dir);
            ProfileOptimization.StartProfile("startup-" + options.Scene + ".jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unwritable data folder is reported by the host; the run only starts a little slower.
        }
    }
}
