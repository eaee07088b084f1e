using Quorlind.Engine.Rendering;

namespace Quorlind.Engine;

public static partial class Assets
{
    /// <summary>A PNG as a whole-texture sprite (pivot at the centre, 100 pixels per unit); null when missing.</summary>
    public static Sprite? Sprite(string path) => EngineHost.Current.Assets.LoadSprite(path);

    /// <summary>A bundled font by its asset path; null (and logged) when missing.</summary>
    public static Font? Font(string path) => EngineHost.Current.Assets.LoadFont(path);
}

public static class RenderAssetLoaders
{
    public static Sprite? LoadSprite(this AssetStore store, string path) =>
        store.Load(path, p =>
        {
            var bytes = store.Data(p, ".png");
            return bytes == null ? null : Rendering.Sprite.FromPng(bytes, Path.GetFileNameWithoutExtension(p));
        });

    // Typefaces are immutable and costly to parse: shared by every host of the process, keyed by file.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Font?> s_fonts = new();

    public static Font? LoadFont(this AssetStore store, string path) =>
        store.Load(path, p =>
        {
            var file = store.FilePath(p, ".ttf", ".otf");
            if (file == null) { store.Missing(p); return null; }
            return SharedFont(file);
        });

    private static Font? SharedFont(string file) =>
        s_fonts.GetOrAdd(file, f => Rendering.Font.FromBytes(Path.GetFileNameWithoutExtension(f), File.ReadAllBytes(f)));

    /// <summary>Parses a font ahead of its first use by any host (on any thread); null when there is no such file.</summary>
    public static Font? PreloadFont(string assetRoot, string path) =>
        AssetStore.FileIn(assetRoot, path, ".ttf", ".otf") is { } file ? SharedFont(file) : null;
}
