using Raylib_cs;
using Velk.Logging;

namespace Velk.Window.Fonts;

/// <summary>
/// The window's text font: one standalone face kept in memory, with one glyph atlas per pixel size.
/// An atlas holds the printable ASCII range and every codepoint shown so far; a text with new
/// codepoints rebuilds that size's atlas with them (building all of CJK up front would take far
/// longer and a huge texture). Without a usable face the library's built-in font draws (Latin
/// only). Main thread, with the window open.
/// </summary>
internal sealed class UiFont : IDisposable
{
    private readonly byte[]? _face;
    private readonly string _fileType = ".ttf";
    private readonly Dictionary<int, SizedAtlas> _atlases = [];
    private bool _failed;

    private UiFont(byte[]? face, string? fileType)
    {
        _face = face;
        _fileType = fileType ?? _fileType;
    }

    /// <summary>True when texts draw with the built-in fallback font.</summary>
    public bool IsFallback => _face is null || _failed;

    /// <summary>
    /// Finds and reads the face: the configured path (a .ttc with its face index), else a system
    /// font found through fontconfig. Says once, as a warning, when there is none.
    /// </summary>
    public static UiFont Load(string? path, int faceIndex)
    {
        FontSource? source = null;
        if (!string.IsNullOrEmpty(path))
        {
            if (File.Exists(path))
            {
                source = new FontSource(path, faceIndex);
            }
            else
            {
                Log.Warning($"The configured font \"{path}\" does not exist; looking for a system font with Chinese glyphs instead.");
            }
        }

        source ??= FontLocator.FindCjkFont();
        if (source is null)
        {
            Log.Warning("No font with Chinese and Latin glyphs was found: install the Debian package fonts-noto-cjk (or set a font path). Text is drawn with the fallback font, which has Latin glyphs only.");
            return new UiFont(null, null);
        }

        try
        {
            var face = FontCollection.ExtractFace(File.ReadAllBytes(source.Path), source.FaceIndex);
            return new UiFont(face, FontCollection.FileType(face));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException)
        {
            Log.Warning($"The font \"{source.Path}\" (face {source.FaceIndex}) cannot be read: {ex.Message} Text is drawn with the fallback font, which has Latin glyphs only.");
            return new UiFont(null, null);
        }
    }

    /// <summary>The font to draw a text at a size with, its glyphs in the atlas, and the spacing to use.</summary>
    public (Font Font, float Spacing) For(string text, float fontSize)
    {
        if (IsFallback)
        {
            return (Raylib.GetFontDefault(), fontSize / 10);
        }

        var size = Math.Max(1, (int)MathF.Round(fontSize));
        if (!_atlases.TryGetValue(size, out var atlas))
        {
            atlas = new SizedAtlas();
            for (var c = 32; c < 127; c++)
            {
                atlas.Codepoints.Add(c);
            }

            _atlases[size] = atlas;
        }

        var added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            added |= rune.Value >= 32 && atlas.Codepoints.Add(rune.Value);
        }

        if (added || atlas.Font is null)
        {
            Rebuild(atlas, size);
            if (IsFallback)
            {
                return (Raylib.GetFontDefault(), fontSize / 10);
            }
        }

        return (atlas.Font!.Value, 0);
    }

    public void Dispose()
    {
        foreach (var atlas in _atlases.Values)
        {
            if (atlas.Font is { } font)
            {
                Raylib.UnloadFont(font);
            }
        }

        _atlases.Clear();
    }

    private void Rebuild(SizedAtlas atlas, int size)
    {
        var codepoints = atlas.Codepoints.ToArray();
        var font = Raylib.LoadFontFromMemory(_fileType, _face!, size, codepoints, codepoints.Length);

        // A face the library cannot read still comes back "valid", as its small built-in font:
        // only the base size tells.
        if (font.BaseSize != size || font.GlyphCount == 0)
        {
            Log.Warning($"The font face could not be loaded at size {size} (got base size {font.BaseSize}); text is drawn with the fallback font, which has Latin glyphs only.");
            _failed = true;
            return;
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (atlas.Font is { } old)
        {
            // NOTE: texts drawn earlier in this frame still wait in the batch with the old atlas;
            // draw them before it goes, or they come out with the new atlas's glyph places.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadFont(old);
        }

        atlas.Font = font;
    }

    private sealed class SizedAtlas
    {
        public HashSet<int> Codepoints { get; } = [];

        public Font? Font { get; set; }
    }
}
