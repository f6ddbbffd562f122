using Kivo.Platform.Hosting;
using SDL;
using static SDL.SDL3;

namespace Kivo.Platform.Sdl;

// The last frame is kept in a render target the window's size, so a frame can draw only what
// changed over it; the target is then copied to the window and presented.
internal sealed unsafe partial class SdlDrawer
{
    private SDL_Texture* kept;
    private int keptWidth, keptHeight;
    private bool keptValid;
    private PixelRect[] itemBounds = new PixelRect[256];
    // Where a picture was drawn provisionally (its copy at the drawn size not yet made): owed to the
    // next frame, which draws it again from the copy.
    private PixelRect[] owed = new PixelRect[16], owing = new PixelRect[16];
    private int owedCount, owingCount;
    private int drawing = -1;

    /// <summary>The last frame drew something provisionally: the next must draw it again, whatever its list.</summary>
    public bool RedrawWanted => owingCount > 0;

    private ReadOnlySpan<PixelRect> OwedRects => owed.AsSpan(0, owedCount);

    // Targets the kept frame at the output's size (made again when that changed); true when it
    // holds the last frame, to draw over. False draws the frame whole: into the target when there
    // is one (so that the next can draw over it), else straight to the window.
    private bool BeginKeptFrame()
    {
        int w, h;
        SdlCheck.Ok(SDL_SetRenderTarget(renderer, null), nameof(SDL_SetRenderTarget));
        if (!SdlCheck.Ok(SDL_GetRenderOutputSize(renderer, &w, &h), nameof(SDL_GetRenderOutputSize))) w = h = 0;
        if (kept == null || w != keptWidth || h != keptHeight)
        {
            if (kept != null) SDL_DestroyTexture(kept);
            kept = w > 0 && h > 0
                ? SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, w, h)
                : null;
            keptWidth = w;
            keptHeight = h;
            keptValid = false;
            if (kept != null)
            {
                SdlCheck.Ok(SDL_SetTextureBlendMode(kept, SDL_BlendMode.SDL_BLENDMODE_NONE), nameof(SDL_SetTextureBlendMode));
                SdlCheck.Ok(SDL_SetTextureScaleMode(kept, SDL_ScaleMode.SDL_SCALEMODE_NEAREST), nameof(SDL_SetTextureScaleMode));
            }
        }
        if (kept == null || !SdlCheck.Ok(SDL_SetRenderTarget(renderer, kept), nameof(SDL_SetRenderTarget)))
        {
            keptValid = false;
            return false;
        }
        var valid = keptValid;
        keptValid = true;
        return valid;
    }

    // A frame drawn straight to the window leaves the kept one behind.
    private void LeaveKeptFrame() => keptValid = false;

    // Copies the kept frame to the window, ready to present.
    private void ShowKeptFrame()
    {
        if (kept == null || !keptValid) return;
        SdlCheck.Ok(SDL_SetRenderTarget(renderer, null), nameof(SDL_SetRenderTarget));
        SdlCheck.Ok(SDL_SetRenderViewport(renderer, null), nameof(SDL_SetRenderViewport));
        SdlCheck.Ok(SDL_SetRenderClipRect(renderer, null), nameof(SDL_SetRenderClipRect));
        SdlCheck.Ok(SDL_RenderTexture(renderer, kept, null, null), nameof(SDL_RenderTexture));
    }

    /// <summary>
    /// Above this share of the field, what changed is drawn whole, straight to the window. Measured
    /// on llvmpipe (bench/README.md): each clip rectangle costs a batch of its own and the copy of the
    /// kept frame a full-window blit, so one rectangle round all the changes, and a small one, pays.
    /// </summary>
    private const double InPartBelow = 0.3;

    // One rectangle round what changed and what the last frame owes; empty when that is too much
    // of the field to be worth drawing in part.
    private PixelRect Changed(FrameDamage damage, Letterbox field)
    {
        var all = default(PixelRect);
        foreach (var r in damage.Rects) all = all.Union(r);
        foreach (var r in OwedRects) all = all.Union(r);
        all = all.Intersect(new PixelRect(0, 0, field.Width, field.Height));
        return all.Area > InPartBelow * field.Width * field.Height ? default : all;
    }

    // Each item's pixels in the field, as the damage counts them.
    private void MeasureItems(ReadOnlySpan<DrawItem> items, Letterbox field)
    {
        if (itemBounds.Length < items.Length) itemBounds = new PixelRect[Math.Max(items.Length, itemBounds.Length * 2)];
        for (var i = 0; i < items.Length; i++) itemBounds[i] = PixelRect.Covered(in items[i], field.Width, field.Height, FrameDamage.Margin);
    }

    // One changed rectangle of the field: cleared to the frame's colour, then every item over it.
    private void Redraw(ReadOnlySpan<DrawItem> items, in CoverFold plan, Letterbox field, PixelRect part)
    {
        part = part.Intersect(new PixelRect(0, 0, field.Width, field.Height));
        if (part.IsEmpty) return;
        var viewport = new SDL_Rect { x = field.X, y = field.Y, w = field.Width, h = field.Height };
        SdlCheck.Ok(SDL_SetRenderViewport(renderer, &viewport), nameof(SDL_SetRenderViewport));
        SdlCheck.Ok(SDL_SetRenderClipRect(renderer, null), nameof(SDL_SetRenderClipRect));
        SdlCheck.Ok(SDL_SetRenderDrawBlendMode(renderer, SDL_BlendMode.SDL_BLENDMODE_NONE), nameof(SDL_SetRenderDrawBlendMode));
        var c = plan.Background;
        SdlCheck.Ok(SDL_SetRenderDrawColor(renderer, ToByte(c.R), ToByte(c.G), ToByte(c.B), 255), nameof(SDL_SetRenderDrawColor));
        var fill = new SDL_FRect { x = part.X, y = part.Y, w = part.Width, h = part.Height };
        SdlCheck.Ok(SDL_RenderFillRect(renderer, &fill), nameof(SDL_RenderFillRect));
        DrawItems(items, in plan, field, part);
    }

    // The item being drawn is drawn provisionally.
    private void Owe()
    {
        if (drawing < 0) return;
        if (owingCount == owing.Length) Array.Resize(ref owing, owing.Length * 2);
        owing[owingCount++] = itemBounds[drawing].IsEmpty ? new PixelRect(0, 0, 1 << 16, 1 << 16) : itemBounds[drawing];
    }

    // What the last frame owes becomes this frame's to draw; this frame starts owing nothing.
    private void TakeOwed()
    {
        (owed, owing) = (owing, owed);
        owedCount = owingCount;
        owingCount = 0;
    }

    private void DisposeKeptFrame()
    {
        if (kept != null) SDL_DestroyTexture(kept);
        kept = null;
    }
}
