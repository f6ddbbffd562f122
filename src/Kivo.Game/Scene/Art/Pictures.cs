using System.Numerics;
using Kivo.Platform;

namespace Kivo.Game.Art;

/// <summary>The game's colours.</summary>
public static class Palette
{
    public static readonly Color Red = Color.FromBytes(0xE8, 0x40, 0x4A);
    public static readonly Color Blue = Color.FromBytes(0x24, 0x48, 0xC8);
    public static readonly Color Green = Color.FromBytes(0x3D, 0xD6, 0x7A);
    public static readonly Color Yellow = Color.FromBytes(0xFF, 0xCC, 0x2E);
    public static readonly Color Navy = Color.FromBytes(0x0E, 0x16, 0x30);
    public static readonly Color NavyLight = Color.FromBytes(0x1E, 0x2A, 0x52);
    public static readonly Color Text = Color.White;
    public static readonly Color TextDim = Color.FromBytes(0xA9, 0xB3, 0xD6);
    public static readonly Color Accent = Color.FromBytes(0x5E, 0xE6, 0xF0);
}

public enum IconKind
{
    Play, Replay, Help, Stats, More, Close, Share, Pause, SoundOn, SoundOff, MusicOn, MusicOff,
    ColorBlindOn, ColorBlindOff, Leaderboard, Achievements, Skip, Yes, No, Star, Badge, Logo, Hand,
}

/// <summary>Plain stand-in pictures: white shapes with soft edges.</summary>
public static class Pictures
{
    private delegate float Field(Vector2 p);

    private static Sprite Draw(string name, int w, int h, Field f, float soft = 1f)
    {
        var px = new byte[w * h * 4];
        var scale = 2f / Math.Min(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var p = new Vector2((x + 0.5f - w * 0.5f) * scale, (h * 0.5f - y - 0.5f) * scale);
                var d = f(p) / scale;
                var a = Math.Clamp(0.5f - d / soft, 0f, 1f);
                var i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        return new Sprite(name, w, h, px);
    }

    private static float Circle(Vector2 p, float r) => p.Length() - r;

    private static float Box(Vector2 p, float hx, float hy, float r = 0)
    {
        var q = Vector2.Abs(p) - new Vector2(hx - r, hy - r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    public static Sprite Gear(int px) => Draw("Gear", px, px, p =>
    {
        var a = MathF.Atan2(p.Y, p.X);
        var teeth = MathF.Cos(a * 10) > 0.2f ? 0.96f : 0.84f;
        return MathF.Max(Circle(p, teeth), -Circle(p, 0.5f));
    });

    public static Sprite Dot(int px) => Draw("Dot", px, px, p => Circle(p, 0.9f), 2f);

    public static Sprite Glow(int px)
    {
        var s = Draw("Glow", px, px, p => Circle(p, 1f));
        for (var i = 0; i < px * px; i++)
        {
            var x = i % px - px * 0.5f;
            var y = i / px - px * 0.5f;
            var r = MathF.Sqrt(x * x + y * y) / (px * 0.5f);
            s.Pixels[i * 4 + 3] = (byte)(Math.Clamp(1 - r, 0, 1) * Math.Clamp(1 - r, 0, 1) * 255);
        }
        return s;
    }

    public static Sprite Shape(string colourName, int px) => colourName switch
    {
        "Blue" => Draw("Shape.Blue", px, px, p => Box(p, 0.62f, 0.62f, 0.12f)),
        "Green" => Draw("Shape.Green", px, px, p => MathF.Max(MathF.Max(-p.Y - 0.55f, p.Y * 0.5f + MathF.Abs(p.X) * 0.87f - 0.45f), 0)),
        "Yellow" => Draw("Shape.Yellow", px, px, p => MathF.Abs(p.X) + MathF.Abs(p.Y) - 0.85f),
        _ => Draw("Shape.Red", px, px, p => Circle(p, 0.75f)),
    };

    public static Sprite Icon(IconKind kind, int px) => kind switch
    {
        IconKind.Play or IconKind.Replay or IconKind.Yes => Draw("Icon." + kind, px, px, p => MathF.Max(-p.X - 0.4f, MathF.Abs(p.Y) * 1.2f + p.X * 0.7f - 0.5f)),
        IconKind.Close or IconKind.No => Draw("Icon." + kind, px, px, p => MathF.Min(Box(Rot(p), 0.6f, 0.1f), Box(Rot(p), 0.1f, 0.6f))),
        IconKind.Pause => Draw("Icon." + kind, px, px, p => MathF.Min(Box(p - new Vector2(0.25f, 0), 0.12f, 0.5f), Box(p + new Vector2(0.25f, 0), 0.12f, 0.5f))),
        IconKind.Logo or IconKind.Badge or IconKind.Star => Draw("Icon." + kind, px, px, p => Circle(p, 0.9f)),
        _ => Draw("Icon." + kind, px, px, p => MathF.Max(Circle(p, 0.6f), -Circle(p, 0.35f))),
    };

    private static Vector2 Rot(Vector2 p) => new((p.X + p.Y) * 0.7071f, (p.Y - p.X) * 0.7071f);

    public static Sprite RoundedRect(int w, int h, int radius) =>
        Draw("RoundedRect", w, h, p => Box(p, w / (float)Math.Min(w, h), h / (float)Math.Min(w, h), radius * 2f / Math.Min(w, h)));

    public static Sprite Circle(int px) => Draw("Circle", px, px, p => Circle(p, 0.98f));

    public static Sprite Bar(int w, int h) => RoundedRect(w, h, Math.Min(w, h) / 2);

    public static Sprite Particle(int px) => Glow(px);

    public static Sprite Hand(int px) => Draw("Hand", px, px, p => MathF.Min(Circle(p + new Vector2(0, 0.3f), 0.45f), Box(p - new Vector2(0, 0.3f), 0.14f, 0.5f, 0.14f)));

    public static Sprite[] SpriteSheet(int iconPx) =>
    [
        Icon(IconKind.Play, iconPx), Icon(IconKind.Replay, iconPx), Icon(IconKind.Help, iconPx),
        Icon(IconKind.Stats, iconPx), Icon(IconKind.More, iconPx), Icon(IconKind.Close, iconPx),
        Icon(IconKind.Share, iconPx), Icon(IconKind.Pause, iconPx), Icon(IconKind.Leaderboard, iconPx),
        Shape("Blue", iconPx), Shape("Red", iconPx), Shape("Green", iconPx), Shape("Yellow", iconPx),
        Icon(IconKind.SoundOn, iconPx), Icon(IconKind.SoundOff, iconPx), Icon(IconKind.MusicOn, iconPx),
        Icon(IconKind.MusicOff, iconPx), Icon(IconKind.Achievements, iconPx), Icon(IconKind.Star, iconPx),
        Icon(IconKind.Badge, iconPx), Icon(IconKind.Skip, iconPx), Icon(IconKind.ColorBlindOn, iconPx),
        Icon(IconKind.ColorBlindOff, iconPx), Icon(IconKind.Yes, iconPx), Icon(IconKind.No, iconPx),
        Icon(IconKind.Logo, iconPx), Icon(IconKind.Hand, iconPx),
    ];
}
