/*
 * Draws interface icons with Raylib shape calls, sized from the rectangle the caller passes in.
 * Draw is the entry point: it works out a centre, a half-size and a darker shade, then a switch
 * either draws the shapes in place or hands over to Star, Flag or Vignette. Flag in turn builds
 * its diagonal bands through Convex. Nothing is stored between calls, so an icon exists only for
 * the frame in which it is drawn. Later shapes paint over earlier ones, which makes the order of
 * calls within an icon part of its look.
 */
using System.Numerics;
using Raylib_cs;
using Quarrytide.Engine.UI;

namespace Quarrytide.Desktop;

/// <summary>The UI's icons, drawn from simple shapes so the game ships no image files.</summary>
internal static class Icons
{
    /// <summary>
    /// Most icons are laid out in the largest square that fits the middle of r, with offsets given
    /// as fractions of its half-side h, so they scale without distortion. The vignette and the
    /// flags take r itself because they are not square. An icon with no case draws nothing.
    /// </summary>
    public static void Draw(SpriteIcon icon, UIRect r, Color color)
    {
        var c = r.Center;
        // The shorter side sets the size: a 100 by 40 rectangle gives s = 40 and h = 20, leaving
        // 30 units free on the left and right.
        float s = MathF.Min(r.Width, r.Height);
        float h = s / 2;
        // Second tone for details, at 55% of each channel, so (200, 100, 40) becomes (110, 55,
        // 22). Alpha is kept as it is, so both tones fade together.
        var dark = new Color((byte)(color.R * 0.55f), (byte)(color.G * 0.55f), (byte)(color.B * 0.55f), color.A);
        switch (icon)
        {
            case SpriteIcon.Circle:
                Raylib.DrawCircleV(c, h, color);
                break;
            case SpriteIcon.Square:
                Raylib.DrawRectangleRec(new Rectangle(c.X - h, c.Y - h, s, s), color);
                break;
            case SpriteIcon.RoundedSquare:
                Raylib.DrawRectangleRounded(new Rectangle(c.X - h, c.Y - h, s, s), 0.35f, 8, color);
                break;
            case SpriteIcon.Heart:
                Raylib.DrawCircleV(c + new Vector2(-h * 0.45f, -h * 0.2f), h * 0.5f, color);
                Raylib.DrawCircleV(c + new Vector2(h * 0.45f, -h * 0.2f), h * 0.5f, color);
                // Raylib culls triangles wound the wrong way, so the corners go counter-clockwise
                // as seen on screen: left, bottom, right. The other triangles in this switch
                // follow the same rule; swapping two corners would make one vanish.
                Raylib.DrawTriangle(c + new Vector2(-h * 0.93f, -h * 0.05f), c + new Vector2(0, h * 0.9f), c + new Vector2(h * 0.93f, -h * 0.05f), color);
                break;
            case SpriteIcon.Star:
                Star(c, h, h * 0.45f, color);
                break;
            case SpriteIcon.Coin:
                Raylib.DrawCircleV(c, h, color);
                Raylib.DrawRing(c, h * 0.62f, h * 0.78f, 0, 360, 40, dark);
                Raylib.DrawRectangleRec(new Rectangle(c.X - h * 0.12f, c.Y - h * 0.42f, h * 0.24f, h * 0.84f), dark);
                break;
            case SpriteIcon.Crystal:
                Raylib.DrawTriangle(c + new Vector2(0, -h), c + new Vector2(-h * 0.7f, -h * 0.2f), c + new Vector2(h * 0.7f, -h * 0.2f), color);
                Raylib.DrawTriangle(c + new Vector2(-h * 0.7f, -h * 0.2f), c + new Vector2(0, h), c + new Vector2(h * 0.7f, -h * 0.2f), dark);
                break;
            case SpriteIcon.Arrow:
                // The shaft runs from -0.8h to 0.2h, while the head starts at 0, so the two
                // overlap and leave no seam.
                Raylib.DrawRectangleRec(new Rectangle(c.X - h * 0.8f, c.Y - h * 0.15f, h, h * 0.3f), color);
                Raylib.DrawTriangle(c + new Vector2(0, -h * 0.55f), c + new Vector2(0, h * 0.55f), c + new Vector2(h * 0.85f, 0), color);
                break;
            case SpriteIcon.Cross:
                Raylib.DrawLineEx(c + new Vector2(-h * 0.7f, -h * 0.7f), c + new Vector2(h * 0.7f, h * 0.7f), s * 0.16f, color);
                Raylib.DrawLineEx(c + new Vector2(h * 0.7f, -h * 0.7f), c + new Vector2(-h * 0.7f, h * 0.7f), s * 0.16f, color);
                break;
            case SpriteIcon.Check:
                Raylib.DrawLineEx(c + new Vector2(-h * 0.75f, 0), c + new Vector2(-h * 0.2f, h * 0.6f), s * 0.16f, color);
                // Starts at -0.25h, slightly left of where the short stroke ends at -0.2h, so the
                // thick lines overlap at the elbow.
                Raylib.DrawLineEx(c + new Vector2(-h * 0.25f, h * 0.6f), c + new Vector2(h * 0.8f, -h * 0.6f), s * 0.16f, color);
                break;
            case SpriteIcon.Gear:
                for (int i = 0; i < 8; i++)
                {
                    // Eight teeth, one every 45 degrees.
                    float a = i * MathF.PI / 4;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    Raylib.DrawLineEx(c + d * h * 0.5f, c + d * h, s * 0.18f, color);
                }
                // The ring reaches from 0.3h to 0.72h, so it covers the inner ends of the teeth,
                // which start at 0.5h, and leaves the hub open.
                Raylib.DrawRing(c, h * 0.3f, h * 0.72f, 0, 360, 32, color);
                break;
            case SpriteIcon.Crosshair:
                Raylib.DrawRing(c, h * 0.45f, h * 0.55f, 0, 360, 40, color);
                // Each arm runs inwards through the ring and stops at 0.3h, keeping a gap around
                // the centre dot.
                Raylib.DrawLineEx(c + new Vector2(0, -h), c + new Vector2(0, -h * 0.3f), s * 0.06f, color);
                Raylib.DrawLineEx(c + new Vector2(0, h), c + new Vector2(0, h * 0.3f), s * 0.06f, color);
                Raylib.DrawLineEx(c + new Vector2(-h, 0), c + new Vector2(-h * 0.3f, 0), s * 0.06f, color);
                Raylib.DrawLineEx(c + new Vector2(h, 0), c + new Vector2(h * 0.3f, 0), s * 0.06f, color);
                Raylib.DrawCircleV(c, s * 0.04f, color);
                break;
            case SpriteIcon.Scope:
                Raylib.DrawRing(c, h * 0.9f, h, 0, 360, 64, color);
                // The hairlines are 1% of the size but at least one unit thick: at s = 64 the 0.64
                // is raised to 1, so they don't fade out on small icons.
                Raylib.DrawLineEx(c + new Vector2(0, -h * 0.9f), c + new Vector2(0, h * 0.9f), MathF.Max(1, s * 0.01f), color);
                Raylib.DrawLineEx(c + new Vector2(-h * 0.9f, 0), c + new Vector2(h * 0.9f, 0), MathF.Max(1, s * 0.01f), color);
                break;
            case SpriteIcon.Car:
                // The width is given in s, not h: 0.95s is 1.9h, so the body spans -0.95h to 0.95h
                // and stays centred.
                Raylib.DrawRectangleRounded(new Rectangle(c.X - h * 0.95f, c.Y - h * 0.15f, s * 0.95f, h * 0.55f), 0.4f, 6, color);
                Raylib.DrawRectangleRounded(new Rectangle(c.X - h * 0.5f, c.Y - h * 0.55f, h * 1.0f, h * 0.5f), 0.4f, 6, color);
                Raylib.DrawCircleV(c + new Vector2(-h * 0.5f, h * 0.42f), h * 0.24f, dark);
                Raylib.DrawCircleV(c + new Vector2(h * 0.5f, h * 0.42f), h * 0.24f, dark);
                break;
            case SpriteIcon.Gun:
                Raylib.DrawRectangleRec(new Rectangle(c.X - h * 0.9f, c.Y - h * 0.35f, s * 0.9f, h * 0.35f), color);
                Raylib.DrawRectangleRec(new Rectangle(c.X - h * 0.65f, c.Y - h * 0.05f, h * 0.35f, h * 0.75f), color);
                Raylib.DrawRectangleRec(new Rectangle(c.X - h * 0.25f, c.Y - h * 0.05f, h * 0.3f, h * 0.35f), dark);
                break;
            case SpriteIcon.Bomb:
                Raylib.DrawCircleV(c + new Vector2(-h * 0.1f, h * 0.15f), h * 0.68f, color);
                Raylib.DrawLineEx(c + new Vector2(h * 0.3f, -h * 0.35f), c + new Vector2(h * 0.7f, -h * 0.8f), s * 0.08f, dark);
                // The spark has its own fixed orange and takes only its alpha from the caller, so
                // it fades with the icon but ignores its tint.
                Raylib.DrawCircleV(c + new Vector2(h * 0.75f, -h * 0.85f), h * 0.14f, new Color(255, 190, 60, (int)color.A));
                break;
            case SpriteIcon.Magnet:
                // Angles grow clockwise on screen from the right, so 0 to 180 is the lower half of
                // the ring. The two bars end at -0.1h, the ring's centre line, and are 0.45h wide
                // like the ring's band, so they join into a U.
                Raylib.DrawRing(c + new Vector2(0, -h * 0.1f), h * 0.35f, h * 0.8f, 0, 180, 32, color);
                Raylib.DrawRectangleRec(new Rectangle(c.X - h * 0.8f, c.Y - h * 0.8f, h * 0.45f, h * 0.7f), color);
                Raylib.DrawRectangleRec(new Rectangle(c.X + h * 0.35f, c.Y - h * 0.8f, h * 0.45f, h * 0.7f), color);
                break;
            case SpriteIcon.Person:
                Raylib.DrawCircleV(c + new Vector2(0, -h * 0.45f), h * 0.38f, color);
                Raylib.DrawRectangleRounded(new Rectangle(c.X - h * 0.65f, c.Y, h * 1.3f, h * 0.95f), 0.6f, 8, color);
                break;
            case SpriteIcon.Lock:
                // 180 to 360 is the upper half of the ring, and its centre sits on the top edge of
                // the body, so the shackle rises straight out of it.
                Raylib.DrawRing(c + new Vector2(0, -h * 0.15f), h * 0.32f, h * 0.5f, 180, 360, 24, color);
                Raylib.DrawRectangleRounded(new Rectangle(c.X - h * 0.7f, c.Y - h * 0.15f, h * 1.4f, h * 1.05f), 0.25f, 6, color);
                break;
            case SpriteIcon.Play:
                Raylib.DrawTriangle(c + new Vector2(-h * 0.55f, -h * 0.75f), c + new Vector2(-h * 0.55f, h * 0.75f), c + new Vector2(h * 0.8f, 0), color);
                break;
            case SpriteIcon.Pause:
                Raylib.DrawRectangleRec(new Rectangle(c.X - h * 0.6f, c.Y - h * 0.7f, h * 0.4f, h * 1.4f), color);
                Raylib.DrawRectangleRec(new Rectangle(c.X + h * 0.2f, c.Y - h * 0.7f, h * 0.4f, h * 1.4f), color);
                break;
            case SpriteIcon.Plus:
                Raylib.DrawRectangleRec(new Rectangle(c.X - h * 0.75f, c.Y - h * 0.13f, h * 1.5f, h * 0.26f), color);
                Raylib.DrawRectangleRec(new Rectangle(c.X - h * 0.13f, c.Y - h * 0.75f, h * 0.26f, h * 1.5f), color);
                break;
            case SpriteIcon.Minus:
                Raylib.DrawRectangleRec(new Rectangle(c.X - h * 0.75f, c.Y - h * 0.13f, h * 1.5f, h * 0.26f), color);
                break;
            case SpriteIcon.Vignette:
                Vignette(r, color);
                break;
            case SpriteIcon.Sun:
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    // Rays begin at 0.62h, outside the disc's 0.48h radius, which leaves a gap
                    // between them.
                    Raylib.DrawLineEx(c + d * h * 0.62f, c + d * h, s * 0.1f, color);
                }
                Raylib.DrawCircleV(c, h * 0.48f, color);
                break;
            case SpriteIcon.FlagRu:
            case SpriteIcon.FlagEn:
                // Flag colours are fixed, so only the alpha of the caller's colour is passed on.
                Flag(icon, r, color.A);
                break;
        }
    }

    /// <summary>A flag 3:2 centred in the rectangle, with a thin dark edge.</summary>
    private static void Flag(SpriteIcon icon, UIRect r, byte alpha)
    {
        // Whichever side is tighter limits the flag: a 90 by 40 rectangle gives 60 by 40, and a 60
        // by 60 one also gives 60 by 40.
        float w = MathF.Min(r.Width, r.Height * 1.5f), fh = w / 1.5f;
        var f = new Rectangle(r.Center.X - w / 2, r.Center.Y - fh / 2, w, fh);
        Color Rgb(int red, int green, int blue) => new((byte)red, (byte)green, (byte)blue, alpha);
        if (icon == SpriteIcon.FlagRu)
        {
            Raylib.DrawRectangleRec(new Rectangle(f.X, f.Y, w, fh / 3), Rgb(250, 250, 250));
            Raylib.DrawRectangleRec(new Rectangle(f.X, f.Y + fh / 3, w, fh / 3), Rgb(0, 57, 166));
            // The last stripe takes the height that remains instead of another third, so rounding
            // can't leave a gap at the bottom edge.
            Raylib.DrawRectangleRec(new Rectangle(f.X, f.Y + fh * 2 / 3, w, fh - fh * 2 / 3), Rgb(213, 43, 30));
        }
        else
        {
            var white = Rgb(250, 250, 250);
            var red = Rgb(200, 16, 46);
            Raylib.DrawRectangleRec(f, Rgb(1, 33, 105));
            float x0 = f.X, y0 = f.Y, x1 = f.X + w, y1 = f.Y + fh;
            // The diagonals are bands cut to the flag's edges, so nothing spills past its corners.
            void Diagonals(float band, Color colour)
            {
                // The cuts along the horizontal and vertical edges are in the ratio 3:2, like the
                // flag, which keeps the band's long sides parallel to the diagonal. With fh = 40
                // and band = 8, a is 7.2 and b is 4.8, and the side's slope is 35.2 / 52.8 = 2/3.
                // Changing the flag's proportions means changing these factors too.
                float a = band * 0.9f, b = band * 0.6f;
                Convex(colour, new(x0, y0), new(x0 + a, y0), new(x1, y1 - b), new(x1, y1), new(x1 - a, y1), new(x0, y0 + b));
                Convex(colour, new(x1, y0), new(x1, y0 + b), new(x0 + a, y1), new(x0, y1), new(x0, y1 - b), new(x1 - a, y0));
            }
            // Painted from back to front: white diagonals, narrower red ones, then the white cross
            // and the red cross over the middle. Each red part is thinner than the white below it,
            // so a white border remains.
            Diagonals(fh * 0.2f, white);
            Diagonals(fh * 0.07f, red);
            Raylib.DrawRectangleRec(new Rectangle(f.X + w / 2 - fh * 0.17f, f.Y, fh * 0.34f, fh), white);
            Raylib.DrawRectangleRec(new Rectangle(f.X, f.Y + fh / 2 - fh * 0.17f, w, fh * 0.34f), white);
            Raylib.DrawRectangleRec(new Rectangle(f.X + w / 2 - fh * 0.1f, f.Y, fh * 0.2f, fh), red);
            Raylib.DrawRectangleRec(new Rectangle(f.X, f.Y + fh / 2 - fh * 0.1f, w, fh * 0.2f), red);
        }
        // The edge goes last so that it lies over the stripes and bands, and it is never thinner
        // than one unit.
        Raylib.DrawRectangleLinesEx(f, MathF.Max(1, fh * 0.03f), Rgb(20, 20, 24));
    }

    /// <summary>Blood red tinted by the colour: a faint wash over all and a strong glow along every edge.</summary>
    private static void Vignette(UIRect r, Color tint)
    {
        // The tint scales a red base, so white (255, 255, 255) gives (183, 10, 10), and a tint
        // without red gives almost black.
        var red = new Color((byte)(tint.R * 0.72f), (byte)(tint.G * 0.04f), (byte)(tint.B * 0.04f), tint.A);
        // Keeps the same red at zero alpha, so the gradients change only in opacity and don't
        // shift in hue on the way.
        var clear = new Color(red.R, red.G, red.B, (byte)0);
        var wash = new Color(red.R, red.G, red.B, (byte)(tint.A * 0.25f));
        // The rectangle calls below take whole numbers, so the position is truncated and the size
        // rounded up.
        int x = (int)r.X, y = (int)r.Y, w = (int)MathF.Ceiling(r.Width), h = (int)MathF.Ceiling(r.Height);
        // For 1280 by 720 the bands are 201 high and 256 wide. The far bands start at the size
        // minus the band, so they end exactly on the edge, and the bands overlap in the corners,
        // making the glow strongest there.
        int bandY = (int)(h * 0.28f), bandX = (int)(w * 0.2f);
        Raylib.DrawRectangle(x, y, w, h, wash);
        Raylib.DrawRectangleGradientV(x, y, w, bandY, red, clear);
        Raylib.DrawRectangleGradientV(x, y + h - bandY, w, bandY, clear, red);
        Raylib.DrawRectangleGradientH(x, y, bandX, h, red, clear);
        Raylib.DrawRectangleGradientH(x + w - bandX, y, bandX, h, clear, red);
    }

    /// <summary>A convex polygon as a fan of triangles, each drawn both ways round so none is culled. The points are
    /// passed on the stack, so drawing a flag every frame allocates nothing.</summary>
    private static void Convex(Color color, params ReadOnlySpan<Vector2> points)
    {
        // Each triangle joins the first point to two neighbours, so the points must follow the
        // outline in order. Six points give four triangles, and fewer than three draw nothing.
        for (int i = 1; i + 1 < points.Length; i++)
        {
            Raylib.DrawTriangle(points[0], points[i], points[i + 1], color);
            Raylib.DrawTriangle(points[0], points[i + 1], points[i], color);
        }
    }

    /// <summary>
    /// Builds a five-pointed star from five kites, each made of an outer spike and an inner
    /// triangle reaching the centre.
    /// </summary>
    private static void Star(Vector2 c, float outer, float inner, Color color)
    {
        for (int i = 0; i < 5; i++)
        {
            // Starts at -90 degrees, straight up on screen, and steps by 72. The notches lie 36
            // degrees to either side, so the first kite's right notch at -54 is also the second
            // kite's left one, and the kites meet without gaps.
            float a0 = -MathF.PI / 2 + i * 2 * MathF.PI / 5;
            float a1 = a0 + MathF.PI / 5;
            float a2 = a0 - MathF.PI / 5;
            var tip = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * outer;
            var right = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * inner;
            var left = c + new Vector2(MathF.Cos(a2), MathF.Sin(a2)) * inner;
            // Screen Y grows downwards, so counter-clockwise on screen is this order.
            Raylib.DrawTriangle(tip, left, right, color);
            // Seen from the centre the notches swap order, which keeps this triangle
            // counter-clockwise too.
            Raylib.DrawTriangle(c, right, left, color);
        }
    }
}
