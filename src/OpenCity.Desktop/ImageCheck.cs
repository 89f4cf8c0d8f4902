/*
 * Loads a picture through Raylib, gathers the distinct colours of every seventh pixel and turns
 * their number into a return code, with failures explained on standard error.
 */
using Raylib_cs;

namespace OpenCity.Desktop;

/// <summary>The CI's picture check: exit 0 when a PNG has more than one colour, 1 when it is flat or unreadable.</summary>
internal static class ImageCheck
{
    public static unsafe int Run(string path)
    {
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"check-image: {path} does not exist");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var img = Raylib.LoadImage(path);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0)
        {
            Console.Error.WriteLine($"check-image: {path} is not a readable picture");
            return 1;
        }
        // Gives four bytes a pixel whatever the file held, which the uint reads below depend on.
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var px = (uint*)img.Data;
        long n = (long)img.Width * img.Height;
        var seen = new HashSet<uint>();
        // Alpha, the top byte, is forced to 255, so pixels differing only in transparency count as
        // one colour; 100 pixels give 15 samples (0, 7 to 98).
        for (long i = 0; i < n && seen.Count < 4096; i += 7) seen.Add(px[i] | 0xff000000u);
        // Frees the pixels, so px must not be read past here; the width and height stay usable.
        Raylib.UnloadImage(img);
        Console.WriteLine($"check-image: {path} {img.Width}x{img.Height}, {(seen.Count >= 4096 ? "4096+" : seen.Count.ToString())} colours sampled");
        if (seen.Count < 2)
        {
            Console.Error.WriteLine($"check-image: {path} is a single colour");
            return 1;
        }
        return 0;
    }
}
