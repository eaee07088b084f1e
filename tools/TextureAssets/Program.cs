using SkiaSharp;

namespace Quorlind.Tools.TextureAssets;

/// <summary>
/// Renders the app's packaged textures (accidental and clef icons, key signatures, language flags)
/// into the assets folder. The output depends only on the bundled music font and this code, so a
/// second run writes the same files.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 1 || args is ["-h" or "--help"])
        {
            Console.Error.WriteLine("usage: TextureAssets [ASSETS_FOLDER]   (default: the repository's assets folder)");
            return 2;
        }
        var root = args.Length == 1 ? Path.GetFullPath(args[0]) : FindAssets();
        if (root == null || !File.Exists(Path.Combine(root, MusicFont.RelativePath)))
        {
            Console.Error.WriteLine($"No assets folder with {MusicFont.RelativePath} found; pass it as the argument.");
            return 1;
        }

        using var music = MusicFont.Load(Path.Combine(root, MusicFont.RelativePath));
        foreach (var (path, bitmap) in All(music))
        {
            var file = Path.Combine(root, path + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using (var data = bitmap.Encode(SKEncodedImageFormat.Png, 100))
            using (var stream = File.Create(file))
                data.SaveTo(stream);
            Console.WriteLine($"{path}.png {bitmap.Width}x{bitmap.Height}");
            bitmap.Dispose();
        }
        return 0;
    }

    /// <summary>Every texture with its asset path (no extension), drawn in memory; the caller disposes the bitmaps.</summary>
    public static IEnumerable<(string Path, SKBitmap Bitmap)> All(MusicFont music) =>
        GlyphIcons.Render(music).Concat(KeySignatures.Render(music)).Concat(Flags.Render());

    /// <summary>The first "assets" folder walking up from the working folder, then from the tool's own folder.</summary>
    private static string? FindAssets()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets");
                if (File.Exists(Path.Combine(candidate, MusicFont.RelativePath))) return candidate;
            }
        return null;
    }
}
