using System.Numerics;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Kivo.Platform.Sdl;

/// <summary>
/// Draws the platform's draw list with SDL's renderer. Each picture becomes one texture, kept by
/// <see cref="Sprite.Id"/> and uploaded again only when its <see cref="Sprite.Version"/> changes.
/// Pixels are premultiplied on upload so that linear filtering leaves no dark fringe at soft edges.
/// </summary>
internal sealed unsafe class SdlDrawer : IDisposable
{
    private sealed class CachedTexture
    {
        public SDL_Texture* Texture;
        public int Version;
        public int Width;
        public int Height;
        public bool Used;
    }

    private static readonly Color BarColor = new(0.02f, 0.02f, 0.03f, 1f);

    private readonly SDL_Renderer* renderer;
    private readonly Dictionary<int, CachedTexture> textures = new();
    private readonly List<int> stale = new();
    private readonly SDL_Vertex* vertices;
    private readonly int* indices;
    private readonly SDL_Texture* white;
    private byte[] scratch = Array.Empty<byte>();
    private int sweepCountdown = SweepInterval;
    private const int SweepInterval = 600;

    public SdlDrawer(SDL_Renderer* renderer)
    {
        this.renderer = renderer;
        vertices = (SDL_Vertex*)NativeMemory.Alloc(4, (nuint)sizeof(SDL_Vertex));
        indices = (int*)NativeMemory.Alloc(6, sizeof(int));
        indices[0] = 0; indices[1] = 1; indices[2] = 2;
        indices[3] = 0; indices[4] = 2; indices[5] = 3;

        white = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, 1, 1);
        if (white != null)
        {
            uint px = 0xFFFFFFFF;
            SDL_UpdateTexture(white, null, (IntPtr)(&px), 4);
            SDL_SetTextureBlendMode(white, SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED);
        }
    }

    /// <summary>Clears the whole output with the bar colour, then draws the list inside the field.</summary>
    public void Draw(DrawList list, Letterbox field)
    {
        SDL_SetRenderViewport(renderer, null);
        SDL_SetRenderClipRect(renderer, null);
        SetDrawColor(BarColor);
        SDL_RenderClear(renderer);

        // The draw list is in field pixels: the viewport puts its origin at the field's corner.
        var viewport = new SDL_Rect { x = field.X, y = field.Y, w = field.Width, h = field.Height };
        SDL_SetRenderViewport(renderer, &viewport);
        SetDrawColor(list.Background);
        var all = new SDL_FRect { x = 0, y = 0, w = field.Width, h = field.Height };
        SDL_RenderFillRect(renderer, &all);

        var clipped = false;
        var clip = default(RectF);
        var items = list.Items;
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (item.Color.A <= 0f) continue;

            var wantClip = item.Clip.Width > 0 && item.Clip.Height > 0;
            if (wantClip != clipped || (wantClip && item.Clip != clip))
            {
                if (wantClip)
                {
                    var r = new SDL_Rect
                    {
                        x = (int)MathF.Floor(item.Clip.X),
                        y = (int)MathF.Floor(item.Clip.Y),
                        w = (int)MathF.Ceiling(item.Clip.Width),
                        h = (int)MathF.Ceiling(item.Clip.Height),
                    };
                    SDL_SetRenderClipRect(renderer, &r);
                }
                else SDL_SetRenderClipRect(renderer, null);
                clipped = wantClip;
                clip = item.Clip;
            }

            DrawQuad(in item);
        }

        if (--sweepCountdown <= 0) Sweep();
    }

    private void DrawQuad(in DrawItem item)
    {
        var texture = item.Texture != null ? TextureFor(item.Texture) : white;
        if (texture == null) return;

        var uv = item.Texture != null ? item.Uv : new RectF(0, 0, 1, 1);
        if (uv.Width == 0 && uv.Height == 0) uv = new RectF(0, 0, 1, 1);

        // Premultiplied vertex colour to match the premultiplied texels.
        var c = item.Color;
        var a = Math.Clamp(c.A, 0f, 1f);
        var color = new SDL_FColor { r = c.R * a, g = c.G * a, b = c.B * a, a = a };

        var half = item.Size * 0.5f;
        // Rotation is in degrees, anticlockwise as seen on screen; y grows downward here.
        float cos = 1f, sin = 0f;
        if (item.Rotation != 0f)
        {
            var rad = item.Rotation * (MathF.PI / 180f);
            cos = MathF.Cos(rad);
            sin = MathF.Sin(rad);
        }

        SetVertex(0, item.Center, -half.X, -half.Y, cos, sin, uv.X, uv.Y, color);
        SetVertex(1, item.Center, half.X, -half.Y, cos, sin, uv.XMax, uv.Y, color);
        SetVertex(2, item.Center, half.X, half.Y, cos, sin, uv.XMax, uv.YMax, color);
        SetVertex(3, item.Center, -half.X, half.Y, cos, sin, uv.X, uv.YMax, color);
        SDL_RenderGeometry(renderer, texture, vertices, 4, indices, 6);
    }

    private void SetVertex(int i, Vector2 center, float dx, float dy, float cos, float sin, float u, float v, SDL_FColor color)
    {
        ref var vx = ref vertices[i];
        // Anticlockwise on a y-down screen: x' = x cos + y sin, y' = -x sin + y cos.
        vx.position = new SDL_FPoint { x = center.X + dx * cos + dy * sin, y = center.Y - dx * sin + dy * cos };
        vx.color = color;
        vx.tex_coord = new SDL_FPoint { x = u, y = v };
    }

    private SDL_Texture* TextureFor(Sprite sprite)
    {
        if (!textures.TryGetValue(sprite.Id, out var cached))
        {
            cached = new CachedTexture { Version = int.MinValue };
            textures.Add(sprite.Id, cached);
        }
        cached.Used = true;
        if (cached.Texture != null && cached.Version == sprite.Version) return cached.Texture;

        if (cached.Texture == null || cached.Width != sprite.Width || cached.Height != sprite.Height)
        {
            if (cached.Texture != null) SDL_DestroyTexture(cached.Texture);
            cached.Texture = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888,
                SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, Math.Max(1, sprite.Width), Math.Max(1, sprite.Height));
            if (cached.Texture == null) return null;
            cached.Width = sprite.Width;
            cached.Height = sprite.Height;
            SDL_SetTextureScaleMode(cached.Texture, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
            SDL_SetTextureBlendMode(cached.Texture, SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED);
        }

        Upload(cached.Texture, sprite);
        cached.Version = sprite.Version;
        return cached.Texture;
    }

    private void Upload(SDL_Texture* texture, Sprite sprite)
    {
        var src = sprite.Pixels;
        if (scratch.Length < src.Length) scratch = new byte[src.Length];
        Premultiply(src, scratch);
        fixed (byte* p = scratch)
            SDL_UpdateTexture(texture, null, (IntPtr)p, sprite.Width * 4);
    }

    /// <summary>Straight RGBA to premultiplied RGBA, rounding to nearest.</summary>
    internal static void Premultiply(ReadOnlySpan<byte> straight, Span<byte> premultiplied)
    {
        for (var i = 0; i + 3 < straight.Length; i += 4)
        {
            int a = straight[i + 3];
            premultiplied[i] = (byte)((straight[i] * a + 127) / 255);
            premultiplied[i + 1] = (byte)((straight[i + 1] * a + 127) / 255);
            premultiplied[i + 2] = (byte)((straight[i + 2] * a + 127) / 255);
            premultiplied[i + 3] = (byte)a;
        }
    }

    /// <summary>Drops textures of pictures not drawn since the last sweep (a picture rebuilt at a new size, say).</summary>
    private void Sweep()
    {
        sweepCountdown = SweepInterval;
        foreach (var (id, t) in textures)
        {
            if (!t.Used) stale.Add(id);
            t.Used = false;
        }
        foreach (var id in stale)
        {
            if (textures.Remove(id, out var t) && t.Texture != null) SDL_DestroyTexture(t.Texture);
        }
        stale.Clear();
    }

    private void SetDrawColor(Color c) =>
        SDL_SetRenderDrawColor(renderer, ToByte(c.R), ToByte(c.G), ToByte(c.B), 255);

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>Reads the frame drawn so far (before it is presented) as straight RGBA rows, top row first.</summary>
    public byte[]? ReadPixels(out int width, out int height)
    {
        width = height = 0;
        SDL_SetRenderViewport(renderer, null);
        SDL_SetRenderClipRect(renderer, null);
        var surface = SDL_RenderReadPixels(renderer, null);
        if (surface == null) return null;
        try
        {
            var rgba = SDL_ConvertSurface(surface, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
            if (rgba == null) return null;
            try
            {
                width = rgba->w;
                height = rgba->h;
                var result = new byte[width * height * 4];
                for (var y = 0; y < height; y++)
                {
                    var row = new ReadOnlySpan<byte>((byte*)rgba->pixels + (long)y * rgba->pitch, width * 4);
                    row.CopyTo(result.AsSpan(y * width * 4));
                }
                // The frame is opaque; keep it so whatever the back buffer's alpha holds.
                for (var i = 3; i < result.Length; i += 4) result[i] = 255;
                return result;
            }
            finally { SDL_DestroySurface(rgba); }
        }
        finally { SDL_DestroySurface(surface); }
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
            if (t.Texture != null) SDL_DestroyTexture(t.Texture);
        textures.Clear();
        if (white != null) SDL_DestroyTexture(white);
        NativeMemory.Free(vertices);
        NativeMemory.Free(indices);
    }
}
