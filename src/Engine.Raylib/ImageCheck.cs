using RL = Raylib_cs.Raylib;

namespace Velkoran.Engine.Raylib;

/// <summary>
/// The smoke test's judge of a saved frame: it must exist, load, and hold a real picture. A lit, fogged scene has
/// hundreds of distinct colours; a blank or broken frame has one or a handful.
/// </summary>
public static class ImageCheck
{
    public const int MinimumDistinctColours = 32;

    public static int Run(string path)
    {
        var full = Path.GetFullPath(path);
        if (!File.Exists(full))
        {
            Console.Error.WriteLine($"Image check failed: {full} does not exist.");
            return 1;
        }
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var image = RL.LoadImage(full);
        try
        {
            if (image.Width <= 0 || image.Height <= 0)
            {
                Console.Error.WriteLine($"Image check failed: {full} could not be read as an image.");
                return 1;
            }
            var colours = new HashSet<uint>();
            var stepX = Math.Max(1, image.Width / 320);
            var stepY = Math.Max(1, image.Height / 180);
            for (var y = 0; y < image.Height; y += stepY)
                for (var x = 0; x < image.Width; x += stepX)
                {
                    var c = RL.GetImageColor(image, x, y);
                    colours.Add((uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A));
                }
            Console.WriteLine($"{full}: {image.Width}x{image.Height}, {colours.Count} distinct colours in the samples.");
            if (colours.Count < MinimumDistinctColours)
            {
                Console.Error.WriteLine(colours.Count == 1
                    ? "Image check failed: the picture is one flat colour."
                    : $"Image check failed: only {colours.Count} colours (fewer than {MinimumDistinctColours}); the scene did not draw.");
                return 1;
            }
            return 0;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
