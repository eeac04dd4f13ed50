using System.Numerics;
using Raylib_cs;
using Quarrytide.Engine.UI;

namespace Quarrytide.Desktop;

/// <summary>The game's font (DejaVu Sans, Latin and Cyrillic) at one large size, scaled for every text.</summary>
internal sealed class Fonts : IDisposable
{
    private const int BaseSize = 48;
    private readonly bool _own;

    public Fonts()
    {
        var path = FindFont();
        if (path != null)
        {
            var codepoints = Codepoints();
            Font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            Raylib.GenTextureMipmaps(ref Font.Texture);
            Raylib.SetTextureFilter(Font.Texture, TextureFilter.Trilinear);
            _own = true;
            ShareTextureWithShapes();
        }
        else
        {
            Font = Raylib.GetFontDefault();
        }
    }

    public Font Font;

    /// <summary>The black square: its glyph is a solid white square in the font's atlas.</summary>
    private const int SolidSquare = 0x25A0;

    /// <summary>
    /// Rectangles, circles and lines of the UI are drawn with a white spot of the font's own atlas, so a screen that
    /// mixes shapes and text is sent to the graphics card in few draws instead of one per change of texture.
    /// </summary>
    private unsafe void ShareTextureWithShapes()
    {
        int index = Raylib.GetGlyphIndex(Font, SolidSquare);
        if (index < 0 || index >= Font.GlyphCount || Font.Glyphs[index].Value != SolidSquare) return;
        var rec = Font.Recs[index];
        if (rec.Width < 8 || rec.Height < 8) return;
        // The middle of the glyph, well away from its edges.
        var spot = new Rectangle(rec.X + rec.Width / 2 - 1, rec.Y + rec.Height / 2 - 1, 2, 2);
        Raylib.SetShapesTexture(Font.Texture, spot);
    }

    /// <summary>Basic Latin, Latin-1, general punctuation, and the Cyrillic block.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        for (int c = 0x400; c <= 0x45F; c++) list.Add(c);
        for (int c = 0x490; c <= 0x4FF; c++) list.Add(c);
        foreach (int c in new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2116, 0x2190, 0x2191, 0x2192, 0x2193, SolidSquare })
            list.Add(c);
        return list.ToArray();
    }

    public static string? FindFont()
    {
        foreach (var dir in new[] { Path.Combine(AppContext.BaseDirectory, "assets", "fonts"), Path.Combine(Environment.CurrentDirectory, "assets", "fonts") })
        {
            var f = Path.Combine(dir, "DejaVuSans.ttf");
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public float Spacing(float size) => size / 48f;

    public Vector2 Measure(string text, float size) =>
        string.IsNullOrEmpty(text) ? new Vector2(0, size) : Raylib.MeasureTextEx(Font, text, size, Spacing(size));

    public Vector2 Measure(List<TextRun> runs, float size)
    {
        float w = 0;
        foreach (var r in runs) w += Measure(r.Text, size).X + Spacing(size);
        return new Vector2(MathF.Max(0, w - (runs.Count > 0 ? Spacing(size) : 0)), size);
    }

    public void Draw(string text, Vector2 pos, float size, Color color) =>
        Raylib.DrawTextEx(Font, text, pos, size, Spacing(size), color);

    /// <summary>Measures part of a text (a caret's or a selection's start) without making a string of it.</summary>
    public unsafe Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty) return new Vector2(0, size);
        using var utf8 = new Utf8(text, stackalloc byte[StackBytes]);
        fixed (byte* p = utf8.Bytes) return Raylib.MeasureTextEx(Font, (sbyte*)p, size, Spacing(size));
    }

    /// <summary>Draws part of a text (a column of a console line, a line put together in a buffer) without making a
    /// string of it.</summary>
    public unsafe void Draw(ReadOnlySpan<char> text, Vector2 pos, float size, Color color)
    {
        if (text.IsEmpty) return;
        using var utf8 = new Utf8(text, stackalloc byte[StackBytes]);
        fixed (byte* p = utf8.Bytes) Raylib.DrawTextEx(Font, (sbyte*)p, pos, size, Spacing(size), color);
    }

    private const int StackBytes = 512;

    /// <summary>A text as UTF-8 ending in a zero byte, in the stack buffer given when it fits, else in a rented one.</summary>
    private readonly ref struct Utf8
    {
        private readonly byte[]? _rented;
        public readonly Span<byte> Bytes;

        public Utf8(ReadOnlySpan<char> text, Span<byte> stack)
        {
            int most = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
            var buffer = most <= stack.Length ? stack : _rented = System.Buffers.ArrayPool<byte>.Shared.Rent(most);
            int n = System.Text.Encoding.UTF8.GetBytes(text, buffer);
            buffer[n] = 0;
            Bytes = buffer[..(n + 1)];
        }

        public void Dispose()
        {
            if (_rented != null) System.Buffers.ArrayPool<byte>.Shared.Return(_rented);
        }
    }

    public void DrawRuns(List<TextRun> runs, Vector2 pos, float size, float alpha)
    {
        foreach (var r in runs)
        {
            Draw(r.Text, pos, size, Colors.ToRl(r.Color, alpha));
            pos.X += Measure(r.Text, size).X + Spacing(size);
        }
    }

    public void Dispose()
    {
        if (_own) Raylib.UnloadFont(Font);
    }
}
