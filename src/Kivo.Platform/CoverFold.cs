namespace Kivo.Platform;

/// <summary>
/// A screen's backdrop is a solid quad over the whole frame. Drawn as it is, a software rasterizer
/// blends every pixel of the frame once more for it. An opaque one hides all that came before, so
/// none of that is drawn and the frame is cleared to its colour. A translucent one over only solid
/// quads and white pictures (shapes, glyphs) is folded into them: the clear colour and each earlier
/// item's colour move toward the backdrop's by its alpha, which gives the same pixels, and the
/// backdrop itself is not drawn.
/// </summary>
public readonly struct CoverFold
{
    private CoverFold(int first, int folded, Color background, Color tint)
    {
        First = first;
        Folded = folded;
        Background = background;
        Tint = tint;
    }

    /// <summary>The first item to draw; those before it are hidden.</summary>
    public int First { get; }
    /// <summary>The folded backdrop's index, not drawn; -1 when none is folded.</summary>
    public int Folded { get; }
    /// <summary>What the frame is cleared to.</summary>
    public Color Background { get; }
    /// <summary>The folded backdrop's colour; its alpha is how far earlier items move toward it.</summary>
    public Color Tint { get; }

    /// <summary>Everything drawn as listed.</summary>
    public static CoverFold None(Color background) => new(0, -1, background, default);

    /// <summary>
    /// The plan for a frame of <paramref name="width"/> × <paramref name="height"/> pixels cleared to
    /// <paramref name="background"/> (opaque). <paramref name="isWhite"/> says whether a picture's
    /// colour is all white, so that tinting it is the same as tinting its draw colour.
    /// </summary>
    public static CoverFold Plan(ReadOnlySpan<DrawItem> items, float width, float height, Color background, Predicate<Sprite> isWhite)
    {
        var first = 0;
        for (var i = items.Length - 1; i >= 0; i--)
        {
            if (IsCover(in items[i], width, height) && items[i].Color.A >= 1f)
            {
                first = i + 1;
                background = items[i].Color.WithAlpha(1f);
                break;
            }
        }

        var cover = -1;
        for (var i = items.Length - 1; i >= first; i--)
        {
            if (IsCover(in items[i], width, height)) { cover = i; break; }
        }
        if (cover < 0) return new(first, -1, background, default);

        for (var i = first; i < cover; i++)
        {
            ref readonly var item = ref items[i];
            if (item.Color.A <= 0f || !Shows(in item, width, height)) continue;
            if (item.Texture != null && item.Kind != DrawKind.Text && !isWhite(item.Texture))
                return new(first, -1, background, default);
        }
        var tint = items[cover].Color;
        return new(first, cover, Toward(background, tint), tint);
    }

    /// <summary>The colour item <paramref name="index"/> is drawn with.</summary>
    public Color ColorOf(int index, Color color) => index < Folded ? Toward(color, Tint) : color;

    /// <summary>Straight colour moved toward the tint by the tint's alpha; the colour's own alpha is kept.</summary>
    private static Color Toward(Color c, Color tint)
    {
        var a = Math.Clamp(tint.A, 0f, 1f);
        return new Color(c.R + (tint.R - c.R) * a, c.G + (tint.G - c.G) * a, c.B + (tint.B - c.B) * a, c.A);
    }

    /// <summary>A solid, unturned, unclipped quad over the whole frame.</summary>
    private static bool IsCover(in DrawItem item, float width, float height)
    {
        const float Slack = 0.01f;
        if (item.Texture != null || item.Kind != DrawKind.Quad || item.Color.A <= 0f || item.Rotation % 360f != 0f) return false;
        if (item.Clip.Width > 0 && item.Clip.Height > 0
            && (item.Clip.X > Slack || item.Clip.Y > Slack || item.Clip.XMax < width - Slack || item.Clip.YMax < height - Slack))
            return false;
        var half = item.Size * 0.5f;
        return item.Center.X - half.X <= Slack && item.Center.Y - half.Y <= Slack
            && item.Center.X + half.X >= width - Slack && item.Center.Y + half.Y >= height - Slack;
    }

    /// <summary>True when every texel of the straight RGBA picture that shows at all is white.</summary>
    public static bool IsWhite(ReadOnlySpan<byte> straightRgba)
    {
        for (var i = 0; i + 3 < straightRgba.Length; i += 4)
            if (straightRgba[i + 3] != 0 && (straightRgba[i] & straightRgba[i + 1] & straightRgba[i + 2]) != 255) return false;
        return true;
    }

    /// <summary>False when the item lies wholly outside the frame or its clip: nothing of it would show.</summary>
    public static bool Shows(in DrawItem item, float width, float height)
    {
        // The circle round the quad holds it at any rotation.
        var reach = (MathF.Abs(item.Size.X) + MathF.Abs(item.Size.Y)) * 0.5f + 1f;
        var area = item.Drawable(width, height);
        float x0 = area.X, y0 = area.Y, x1 = area.XMax, y1 = area.YMax;
        return item.Center.X + reach > x0 && item.Center.X - reach < x1
            && item.Center.Y + reach > y0 && item.Center.Y - reach < y1;
    }
}
