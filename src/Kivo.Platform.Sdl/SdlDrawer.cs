using System.Numerics;
using System.Runtime.InteropServices;
using Kivo.Platform.Hosting;
using Kivo.Platform.Ui;
using SDL;
using static SDL.SDL3;

namespace Kivo.Platform.Sdl;

/// <summary>
/// Draws the platform's draw list with SDL's renderer. Each picture becomes one texture, kept by
/// <see cref="Sprite.Id"/> and uploaded again only when its <see cref="Sprite.Version"/> changes.
/// Pixels are premultiplied on upload so that linear filtering leaves no dark fringe at soft edges.
/// </summary>
internal sealed unsafe partial class SdlDrawer : IDisposable
{
    /// <summary>A texture the drawer keeps while it is drawn from, and lets go a sweep after it is not.</summary>
    private class Kept
    {
        public SDL_Texture* Texture;
        public bool Used;
    }

    private sealed class CachedTexture : Kept
    {
        public int Version;
        public int Width;
        public int Height;
        /// <summary>Every texel's colour is white (only its alpha varies): a shape or a mask.</summary>
        public bool White;
        public SDL_ScaleMode Scale = SDL_ScaleMode.SDL_SCALEMODE_LINEAR;
    }


    private readonly SDL_Renderer* renderer;
    private readonly Dictionary<int, CachedTexture> textures = new();
    private readonly List<int> stale = new();
    private readonly SDL_Vertex* vertices;
    private readonly int* quadIndices;
    private readonly int* ribbonIndices;
    private readonly SDL_Texture* smooth;
    private byte[] scratch = Array.Empty<byte>();
    private int sweepCountdown = SweepInterval;
    private const int SweepInterval = 600;
    private readonly Predicate<Sprite> isWhite;

    // Pictures drawn smaller than they are, at a size they keep from frame to frame (a shape, a
    // gear, a button at rest), are drawn from a copy made at that size. Unturned, it is sampled as
    // it is, which costs a software renderer about half of filtering the larger picture; turned, it
    // is filtered from fewer texels. Either way each pixel is the mean of the texels under it rather
    // than of the four nearest.
    private readonly record struct CopyKey(int Sprite, int Version, RectF Uv, int Width, int Height);

    private sealed class SizedCopy : Kept
    {
        private SDL_ScaleMode scale = SDL_ScaleMode.SDL_SCALEMODE_NEAREST;

        public void SetScale(SDL_ScaleMode mode)
        {
            if (scale == mode) return;
            scale = mode;
            SdlCheck.Ok(SDL_SetTextureScaleMode(Texture, mode), nameof(SDL_SetTextureScaleMode));
        }
    }

    private readonly Dictionary<CopyKey, SizedCopy> copies = new();
    private readonly List<CopyKey> staleCopies = new();
    private HashSet<CopyKey> wantedLastFrame = new(), wantedThisFrame = new();
    private int copiesMadeThisFrame;
    private long frame;
    private readonly List<(Sprite Sprite, long Frame)> dropSoon = new();
    private const int DropAfterFrames = 3;
    private float[] resampleRows = Array.Empty<float>();
    private const int MaxCopiesPerFrame = 8;
    private const int MaxCopies = 512;

    public SdlDrawer(SDL_Renderer* renderer)
    {
        this.renderer = renderer;
        vertices = (SDL_Vertex*)NativeMemory.Alloc(8, (nuint)sizeof(SDL_Vertex));
        quadIndices = (int*)NativeMemory.Alloc(6, sizeof(int));
        quadIndices[0] = 0; quadIndices[1] = 1; quadIndices[2] = 2;
        quadIndices[3] = 0; quadIndices[4] = 2; quadIndices[5] = 3;
        ribbonIndices = (int*)NativeMemory.Alloc(18, sizeof(int));
        var k = 0;
        for (var row = 0; row < 3; row++)
        {
            var v = row * 2;
            ribbonIndices[k++] = v; ribbonIndices[k++] = v + 1; ribbonIndices[k++] = v + 3;
            ribbonIndices[k++] = v; ribbonIndices[k++] = v + 3; ribbonIndices[k++] = v + 2;
        }

        smooth = MakeTexture(4, 4, i => i % 4 is 1 or 2 && i / 4 is 1 or 2);
        isWhite = sprite => TextureFor(sprite)?.White == true;
    }

    private SDL_Texture* MakeTexture(int w, int h, Func<int, bool> opaque)
    {
        var t = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, w, h);
        if (!SdlCheck.Ok(t != null, nameof(SDL_CreateTexture))) return null;
        var px = new uint[w * h];
        for (var i = 0; i < px.Length; i++) px[i] = opaque(i) ? 0xFFFFFFFF : 0u;
        fixed (uint* p = px) SdlCheck.Ok(SDL_UpdateTexture(t, null, (IntPtr)p, w * 4), nameof(SDL_UpdateTexture));
        SdlCheck.Ok(SDL_SetTextureScaleMode(t, SDL_ScaleMode.SDL_SCALEMODE_LINEAR), nameof(SDL_SetTextureScaleMode));
        SdlCheck.Ok(SDL_SetTextureBlendMode(t, SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED), nameof(SDL_SetTextureBlendMode));
        return t;
    }

    /// <summary>
    /// Clears the output with <paramref name="background"/> and paints the bars beside the field in
    /// its darker shade: every pixel is filled once, as a software renderer pays for each it shades.
    /// </summary>
    public void DrawGround(Color background, Letterbox field) => DrawGround(background, background, field);

    /// <summary>The same, with the field cleared to <paramref name="fieldColor"/> (a folded backdrop's).</summary>
    private void DrawGround(Color fieldColor, Color background, Letterbox field)
    {
        SdlCheck.Ok(SDL_SetRenderViewport(renderer, null), nameof(SDL_SetRenderViewport));
        SdlCheck.Ok(SDL_SetRenderClipRect(renderer, null), nameof(SDL_SetRenderClipRect));
        SetDrawColor(fieldColor);
        SdlCheck.Ok(SDL_RenderClear(renderer), nameof(SDL_RenderClear));
        FillBars(field, background);
    }

    /// <summary>
    /// Draws the list inside the field into the kept frame, and shows that frame: whole (cleared, the
    /// bars painted, every item drawn) unless <paramref name="damage"/> says only some rectangles
    /// changed, which are then drawn again over the frame kept.
    /// </summary>
    public void Draw(DrawList list, Letterbox field, FrameDamage? damage = null)
    {
        frame++;
        for (var i = dropSoon.Count - 1; i >= 0; i--)
        {
            if (dropSoon[i].Frame > frame) continue;
            dropSoon[i].Sprite.DropPixels();
            dropSoon.RemoveAt(i);
        }
        (wantedLastFrame, wantedThisFrame) = (wantedThisFrame, wantedLastFrame);
        wantedThisFrame.Clear();
        copiesMadeThisFrame = 0;

        // A full-field backdrop hides or tints what is under it: it is not blended over the field.
        var items = list.Items;
        var plan = CoverFold.Plan(items, field.Width, field.Height, list.Background, isWhite);
        // A whole frame goes straight to the window, with no copy to pay for; only a frame drawn
        // in part keeps what it draws, for the next to draw over.
        TakeOwed();
        var part = damage == null || damage.Full ? default : Changed(damage, field);
        // Nothing changed and nothing owed: the kept frame is shown as it is.
        var inPart = !part.IsEmpty || (damage != null && !damage.Full && damage.Count == 0 && OwedRects.Length == 0);
        var whole = !(inPart && BeginKeptFrame());
        if (!inPart) LeaveKeptFrame();
        MeasureItems(items, field);
        if (whole)
        {
            DrawGround(plan.Background, list.Background, field);
            DrawItems(items, in plan, field, default);
        }
        else if (!part.IsEmpty) Redraw(items, in plan, field, part);
        if (inPart) ShowKeptFrame();

        // Only a whole frame marks every picture in use, so only whole frames count towards a sweep.
        if (whole && --sweepCountdown <= 0) Sweep();
    }

    // The items from plan.First on, each within the part of the field given (none: the whole field).
    private void DrawItems(ReadOnlySpan<DrawItem> items, in CoverFold plan, Letterbox field, PixelRect part)
    {
        // The draw list is in field pixels: the viewport puts its origin at the field's corner.
        var viewport = new SDL_Rect { x = field.X, y = field.Y, w = field.Width, h = field.Height };
        SdlCheck.Ok(SDL_SetRenderViewport(renderer, &viewport), nameof(SDL_SetRenderViewport));
        // Solid quads are drawn untextured with premultiplied vertex colours.
        SdlCheck.Ok(SDL_SetRenderDrawBlendMode(renderer, SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED), nameof(SDL_SetRenderDrawBlendMode));

        var inPart = !part.IsEmpty;
        SetClip(inPart ? part : default);
        var clipped = inPart;
        var clip = default(RectF);
        for (var i = plan.First; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (i == plan.Folded || item.Color.A <= 0f || !CoverFold.Shows(in item, field.Width, field.Height)) continue;
            if (inPart && itemBounds[i].Intersect(part).IsEmpty) continue;

            var wantClip = item.Clip.Width > 0 && item.Clip.Height > 0;
            if (inPart || wantClip != clipped || (wantClip && item.Clip != clip))
            {
                var r = wantClip
                    ? new PixelRect((int)MathF.Floor(item.Clip.X), (int)MathF.Floor(item.Clip.Y),
                        (int)MathF.Ceiling(item.Clip.Width), (int)MathF.Ceiling(item.Clip.Height))
                    : default;
                if (inPart) r = wantClip ? r.Intersect(part) : part;
                if (inPart && r.IsEmpty) continue;
                SetClip(r);
                clipped = wantClip;
                clip = item.Clip;
            }

            drawing = i;
            DrawQuad(items, i, plan.ColorOf(i, item.Color));
        }
        drawing = -1;
    }

    private void SetClip(PixelRect r)
    {
        if (r.IsEmpty)
        {
            SdlCheck.Ok(SDL_SetRenderClipRect(renderer, null), nameof(SDL_SetRenderClipRect));
            return;
        }
        var rect = new SDL_Rect { x = r.X, y = r.Y, w = r.Width, h = r.Height };
        SdlCheck.Ok(SDL_SetRenderClipRect(renderer, &rect), nameof(SDL_SetRenderClipRect));
    }

    /// <summary>The bars left and right of (or above and below) the field, where the window is not 9:16.</summary>
    private void FillBars(Letterbox field, Color background)
    {
        if (field.X == 0 && field.Y == 0) return;
        SdlCheck.Ok(SDL_SetRenderDrawBlendMode(renderer, SDL_BlendMode.SDL_BLENDMODE_NONE), nameof(SDL_SetRenderDrawBlendMode));
        SetDrawColor(Letterbox.BarColor(background));
        SDL_FRect first, second;
        if (field.X > 0)
        {
            first = new SDL_FRect { x = 0, y = 0, w = field.X, h = field.Height + 2 * field.Y };
            second = new SDL_FRect { x = field.X + field.Width, y = 0, w = field.X + 1, h = first.h };
        }
        else
        {
            first = new SDL_FRect { x = 0, y = 0, w = field.Width, h = field.Y };
            second = new SDL_FRect { x = 0, y = field.Y + field.Height, w = field.Width, h = field.Y + 1 };
        }
        SdlCheck.Ok(SDL_RenderFillRect(renderer, &first), nameof(SDL_RenderFillRect));
        SdlCheck.Ok(SDL_RenderFillRect(renderer, &second), nameof(SDL_RenderFillRect));
    }

    private void DrawQuad(ReadOnlySpan<DrawItem> items, int index, Color c)
    {
        ref readonly var item = ref items[index];
        // Premultiplied vertex colour to match the premultiplied texels.
        var a = Math.Clamp(c.A, 0f, 1f);
        var color = new SDL_FColor { r = c.R * a, g = c.G * a, b = c.B * a, a = a };

        // Clockwise on screen (y grows downward): x' = x cos - y sin, y' = x sin + y cos.
        float cos = 1f, sin = 0f;
        var turned = item.Rotation % 360f != 0f;
        if (turned)
        {
            var rad = item.Rotation * (MathF.PI / 180f);
            cos = MathF.Cos(rad);
            sin = MathF.Sin(rad);
        }

        if (item.Texture == null)
        {
            // A turned solid quad has no picture to soften its rim: it gets a coverage ramp.
            if (turned && item.Rotation % 90f != 0f) DrawRibbonPiece(items, index, color);
            else DrawTextured(null, item.Center, item.Size, new RectF(0, 0, 1, 1), DrawFlip.None, color, cos, sin);
            return;
        }

        var cached = TextureFor(item.Texture);
        if (cached == null) return;
        var uv = item.Uv;
        if (uv.Width == 0 && uv.Height == 0) uv = new RectF(0, 0, 1, 1);
        var center = item.Center;
        // Drawn unturned at its own size (glyphs always, pictures made at the size they are shown):
        // on whole pixels each texel lands on one pixel, so it is sampled as it is, which costs a
        // software renderer a quarter of filtering it.
        var oneToOne = !turned
            && MathF.Abs(item.Size.X - uv.Width * cached.Width) < 0.01f
            && MathF.Abs(item.Size.Y - uv.Height * cached.Height) < 0.01f;
        if (oneToOne)
        {
            var topLeft = center - item.Size * 0.5f;
            center = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)) + item.Size * 0.5f;
        }
        else if (item.Kind == DrawKind.Quad && CopyFor(item.Texture, cached, uv, item.Size) is var copy && copy != null)
        {
            // Unturned, the copy lands one texel to a pixel; turned, it is filtered, but from texels
            // of the drawn size rather than the larger picture's.
            var size = new Vector2(MathF.Round(item.Size.X), MathF.Round(item.Size.Y));
            if (!turned)
            {
                var topLeft = center - size * 0.5f;
                center = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)) + size * 0.5f;
            }
            copy.SetScale(turned ? SDL_ScaleMode.SDL_SCALEMODE_LINEAR : SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
            DrawTextured(copy.Texture, center, turned ? item.Size : size, FullUv, item.Flip, color, cos, sin);
            return;
        }
        SetScale(cached, oneToOne ? SDL_ScaleMode.SDL_SCALEMODE_NEAREST : SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        var texture = cached.Texture;
        DrawTextured(texture, center, item.Size, uv, item.Flip, color, cos, sin);
    }

    private static readonly RectF FullUv = new(0, 0, 1, 1);

    /// <summary>The copy of the picture's <paramref name="uv"/> part at the drawn size, or null to draw the picture itself.</summary>
    private SizedCopy? CopyFor(Sprite sprite, CachedTexture cached, RectF uv, Vector2 size)
    {
        int w = (int)MathF.Round(size.X), h = (int)MathF.Round(size.Y);
        if (w < 1 || h < 1 || w >= uv.Width * cached.Width || h >= uv.Height * cached.Height) return null;
        var key = new CopyKey(sprite.Id, sprite.Version, uv, w, h);
        if (copies.TryGetValue(key, out var copy))
        {
            copy.Used = true;
            return copy.Texture == null ? null : copy;
        }
        // Made only for a size held since the last frame: a size that changes every frame (a pulse,
        // a fill) would make a copy a frame. A few a frame, so a new screen does not stall.
        if (!wantedLastFrame.Contains(key) || copiesMadeThisFrame >= MaxCopiesPerFrame || copies.Count >= MaxCopies)
        {
            // Drawn from the picture this frame; the next draws it again from the copy, if it holds.
            if (wantedThisFrame.Add(key) && copies.Count < MaxCopies) Owe();
            return null;
        }
        copiesMadeThisFrame++;
        var bytes = w * h * 4;
        if (scratch.Length < bytes) scratch = new byte[bytes];
        if (resampleRows.Length < cached.Height * w * 4) resampleRows = new float[cached.Height * w * 4];
        // Pixels let go already (a size reached long after the upload) are drawn again just for this.
        var pixels = sprite.HoldsPixels ? sprite.Pixels : sprite.PixelsOnce();
        if (pixels.Length < cached.Width * cached.Height * 4) return null;
        Downscale.Box(pixels, cached.Width, cached.Height, uv, w, h, resampleRows, scratch);
        var texture = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, w, h);
        if (SdlCheck.Ok(texture != null, nameof(SDL_CreateTexture)))
        {
            fixed (byte* p = scratch) SdlCheck.Ok(SDL_UpdateTexture(texture, null, (IntPtr)p, w * 4), nameof(SDL_UpdateTexture));
            SdlCheck.Ok(SDL_SetTextureScaleMode(texture, SDL_ScaleMode.SDL_SCALEMODE_NEAREST), nameof(SDL_SetTextureScaleMode));
            SdlCheck.Ok(SDL_SetTextureBlendMode(texture, SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED), nameof(SDL_SetTextureBlendMode));
        }
        if (resampleRows.Length > MaxKeptScratch) resampleRows = Array.Empty<float>();
        copy = new SizedCopy { Texture = texture, Used = true };
        copies.Add(key, copy);
        return texture == null ? null : copy;
    }

    private void DrawTextured(SDL_Texture* texture, Vector2 center, Vector2 size, RectF uv, DrawFlip flip, SDL_FColor color, float cos, float sin)
    {
        float u0 = uv.X, u1 = uv.XMax, v0 = uv.Y, v1 = uv.YMax;
        if ((flip & DrawFlip.Horizontal) != 0) (u0, u1) = (u1, u0);
        if ((flip & DrawFlip.Vertical) != 0) (v0, v1) = (v1, v0);
        var half = size * 0.5f;
        SetVertex(0, center, -half.X, -half.Y, cos, sin, u0, v0, color);
        SetVertex(1, center, half.X, -half.Y, cos, sin, u1, v0, color);
        SetVertex(2, center, half.X, half.Y, cos, sin, u1, v1, color);
        SetVertex(3, center, -half.X, half.Y, cos, sin, u0, v1, color);
        SdlCheck.Ok(SDL_RenderGeometry(renderer, texture, vertices, 4, quadIndices, 6), nameof(SDL_RenderGeometry));
    }

    /// <summary>
    /// A turned solid quad is a piece of a ribbon (a trail drawn as one quad per segment). Its two
    /// sides along its own x axis get a one-pixel coverage ramp, from a texture whose outer rows are
    /// clear. Where its end meets the start of the next item, both use the same mitred edge, so the
    /// pieces join without gaps, overlaps or seams; a free end stays square.
    /// </summary>
    private void DrawRibbonPiece(ReadOnlySpan<DrawItem> items, int index, SDL_FColor color)
    {
        if (smooth == null) return;
        ref readonly var item = ref items[index];
        if (item.Size.X <= 0f || item.Size.Y <= 0f) return;

        Piece(in item, out var start, out var end, out var normal);
        var half = item.Size.Y * 0.5f;
        Vector2 startNormal = normal, endNormal = normal;
        float startHalf = half, endHalf = half;
        if (index > 0 && IsRibbon(in items[index - 1]) && SameClip(in items[index - 1], in item))
        {
            Piece(in items[index - 1], out _, out var prevEnd, out var prevNormal);
            if (Vector2.DistanceSquared(prevEnd, start) < 0.01f)
                Join(prevNormal, items[index - 1].Size.Y * 0.5f, normal, half, out startNormal, out startHalf);
        }
        if (index + 1 < items.Length && IsRibbon(in items[index + 1]) && SameClip(in item, in items[index + 1]))
        {
            Piece(in items[index + 1], out var nextStart, out _, out var nextNormal);
            if (Vector2.DistanceSquared(end, nextStart) < 0.01f)
                Join(normal, half, nextNormal, items[index + 1].Size.Y * 0.5f, out endNormal, out endHalf);
        }

        // Thinner than a pixel: a pixel's width, fainter, rather than a flickering sliver.
        var fade = Math.Clamp(item.Size.Y, 0f, 1f);
        color = new SDL_FColor { r = color.r * fade, g = color.g * fade, b = color.b * fade, a = color.a * fade };

        for (var row = 0; row < 4; row++)
        {
            // Texel centres down the 4 x 4 texture: clear, opaque, opaque, clear; across it, opaque.
            var v = 0.125f + 0.25f * row;
            SetRibbonVertex(row * 2, start, startNormal, RowOffset(row, startHalf), 0.375f, v, color);
            SetRibbonVertex(row * 2 + 1, end, endNormal, RowOffset(row, endHalf), 0.625f, v, color);
        }
        SdlCheck.Ok(SDL_RenderGeometry(renderer, smooth, vertices, 8, ribbonIndices, 18), nameof(SDL_RenderGeometry));
    }

    private static bool IsRibbon(in DrawItem item) =>
        item.Texture == null && item.Rotation % 90f != 0f && item.Color.A > 0f;

    private static bool SameClip(in DrawItem a, in DrawItem b) => a.Clip == b.Clip;

    /// <summary>The midpoints of a piece's two ends and its side normal (its own y axis on screen).</summary>
    private static void Piece(in DrawItem item, out Vector2 start, out Vector2 end, out Vector2 normal)
    {
        var rad = item.Rotation * (MathF.PI / 180f);
        var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        normal = new Vector2(-dir.Y, dir.X);
        start = item.Center - dir * (item.Size.X * 0.5f);
        end = item.Center + dir * (item.Size.X * 0.5f);
    }

    /// <summary>The shared edge where two pieces meet: along the mean normal, lengthened to keep the width (mitre, capped).</summary>
    private static void Join(Vector2 n1, float half1, Vector2 n2, float half2, out Vector2 normal, out float half)
    {
        var sum = n1 + n2;
        var len = sum.Length();
        if (len < 1e-3f)
        {
            normal = n2;
            half = half2;
            return;
        }
        normal = sum / len;
        var cos = MathF.Max(0.5f, Vector2.Dot(normal, n2));
        half = (half1 + half2) * 0.5f / cos;
    }

    /// <summary>Rows across the ribbon: half a pixel either side of each rim.</summary>
    private static float RowOffset(int row, float half)
    {
        var inner = MathF.Max(0f, half - 0.5f);
        return row switch { 0 => -half - 0.5f, 1 => -inner, 2 => inner, _ => half + 0.5f };
    }

    private void SetRibbonVertex(int i, Vector2 at, Vector2 normal, float offset, float u, float v, SDL_FColor color)
    {
        ref var vx = ref vertices[i];
        var p = at + normal * offset;
        vx.position = new SDL_FPoint { x = p.X, y = p.Y };
        vx.color = color;
        vx.tex_coord = new SDL_FPoint { x = u, y = v };
    }

    private void SetVertex(int i, Vector2 center, float dx, float dy, float cos, float sin, float u, float v, SDL_FColor color)
    {
        ref var vx = ref vertices[i];
        vx.position = new SDL_FPoint { x = center.X + dx * cos - dy * sin, y = center.Y + dx * sin + dy * cos };
        vx.color = color;
        vx.tex_coord = new SDL_FPoint { x = u, y = v };
    }

    private CachedTexture? TextureFor(Sprite sprite)
    {
        if (!textures.TryGetValue(sprite.Id, out var cached))
        {
            cached = new CachedTexture { Version = int.MinValue };
            textures.Add(sprite.Id, cached);
        }
        cached.Used = true;
        if (cached.Texture != null && cached.Version == sprite.Version) return cached;

        if (cached.Texture == null || cached.Width != sprite.Width || cached.Height != sprite.Height)
        {
            if (cached.Texture != null) SDL_DestroyTexture(cached.Texture);
            cached.Texture = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888,
                SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, Math.Max(1, sprite.Width), Math.Max(1, sprite.Height));
            if (!SdlCheck.Ok(cached.Texture != null, nameof(SDL_CreateTexture))) return null;
            cached.Width = sprite.Width;
            cached.Height = sprite.Height;
            SdlCheck.Ok(SDL_SetTextureScaleMode(cached.Texture, cached.Scale), nameof(SDL_SetTextureScaleMode));
            SdlCheck.Ok(SDL_SetTextureBlendMode(cached.Texture, SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED), nameof(SDL_SetTextureBlendMode));
        }

        Upload(cached.Texture, sprite);
        cached.White = CoverFold.IsWhite(sprite.Pixels);
        cached.Version = sprite.Version;
        // The texture keeps the picture; a drawn one is drawn again if it is ever read again. Its
        // pixels stay a few frames, for a copy at the size it settles at (CopyFor).
        dropSoon.Add((sprite, frame + DropAfterFrames));
        return cached;
    }

    /// <summary>The scale mode is taken with each draw as it is queued; set only when it changes.</summary>
    private static void SetScale(CachedTexture cached, SDL_ScaleMode mode)
    {
        if (cached.Scale == mode) return;
        cached.Scale = mode;
        SdlCheck.Ok(SDL_SetTextureScaleMode(cached.Texture, mode), nameof(SDL_SetTextureScaleMode));
    }

    private void Upload(SDL_Texture* texture, Sprite sprite)
    {
        var src = sprite.Pixels;
        if (scratch.Length < src.Length) scratch = new byte[src.Length];
        Premultiply(src, scratch);
        fixed (byte* p = scratch)
            SdlCheck.Ok(SDL_UpdateTexture(texture, null, (IntPtr)p, sprite.Width * 4), nameof(SDL_UpdateTexture));
        // Uploads of large pictures are rare (an atlas that grew): their buffer is not kept.
        if (scratch.Length > MaxKeptScratch) scratch = Array.Empty<byte>();
    }

    private const int MaxKeptScratch = 4 << 20;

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
    public void Sweep()
    {
        sweepCountdown = SweepInterval;
        Sweep(textures, stale);
        Sweep(copies, staleCopies);
    }

    private static void Sweep<TKey, T>(Dictionary<TKey, T> kept, List<TKey> stale) where TKey : notnull where T : Kept
    {
        foreach (var (key, t) in kept)
        {
            if (!t.Used) stale.Add(key);
            t.Used = false;
        }
        foreach (var key in stale)
        {
            if (kept.Remove(key, out var t) && t.Texture != null) SDL_DestroyTexture(t.Texture);
        }
        stale.Clear();
    }

    private void SetDrawColor(Color c) =>
        SdlCheck.Ok(SDL_SetRenderDrawColor(renderer, ToByte(c.R), ToByte(c.G), ToByte(c.B), 255), nameof(SDL_SetRenderDrawColor));

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>Reads the frame drawn so far (before it is presented) as straight RGBA rows, top row first.</summary>
    public byte[]? ReadPixels(out int width, out int height)
    {
        width = height = 0;
        SdlCheck.Ok(SDL_SetRenderViewport(renderer, null), nameof(SDL_SetRenderViewport));
        SdlCheck.Ok(SDL_SetRenderClipRect(renderer, null), nameof(SDL_SetRenderClipRect));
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
        foreach (var c in copies.Values)
            if (c.Texture != null) SDL_DestroyTexture(c.Texture);
        copies.Clear();
        if (smooth != null) SDL_DestroyTexture(smooth);
        DisposeKeptFrame();
        NativeMemory.Free(vertices);
        NativeMemory.Free(quadIndices);
        NativeMemory.Free(ribbonIndices);
    }
}
