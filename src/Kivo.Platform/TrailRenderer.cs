using System.Numerics;

namespace Kivo.Platform;

/// <summary>A fading ribbon behind a moving object.</summary>
public sealed class TrailRenderer : Component
{
    /// <summary>Seconds a point of the ribbon lasts.</summary>
    public float Time { get; set; } = 0.25f;
    /// <summary>Width in world units at the object.</summary>
    public float StartWidth { get; set; } = 0.3f;
    /// <summary>Width in world units at the tail.</summary>
    public float EndWidth { get; set; }
    /// <summary>Colour at the object.</summary>
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Colour at the tail.</summary>
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    /// <summary>A shared tint, or null.</summary>
    public Material? Material { get; set; }
    /// <summary>The sorting layer, by name.</summary>
    public string SortingLayer { get; set; } = "Default";
    /// <summary>Order within the sorting layer; higher draws later, on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>
    /// A picture laid across the ribbon: its columns run along the trail, its rows across it, so a
    /// picture that fades towards its top and bottom rows gives the ribbon soft edges. Null draws solid.
    /// </summary>
    public Sprite? Texture { get; set; }

    /// <summary>A sprite whose draw colour also tints the ribbon, so a trail can follow its object's colour.</summary>
    public SpriteRenderer? TintSource { get; set; }

    /// <summary>
    /// A move longer than this (world units) from one frame to the next is a jump, not a flight: the
    /// ribbon starts again where the object landed. 0 keeps every move.
    /// </summary>
    public float MaxStep { get; set; }

    /// <summary>The colour it is drawn with at an age of 0 (head) to 1 (tail).</summary>
    internal Color ColorAt(float t)
    {
        var c = Color.Lerp(StartColor, EndColor, t);
        if (Material != null) c *= Material.Color;
        return TintSource != null ? c * TintSource.DrawColor : c;
    }

    internal float WidthAt(float t) => StartWidth + (EndWidth - StartWidth) * Math.Clamp(t, 0f, 1f);

    // Recorded owner positions with the clock time they were reached, oldest first, in a ring.
    private Vector3[] points = new Vector3[64];
    private float[] times = new float[64];
    private int first, count;

    /// <summary>Points currently recorded.</summary>
    public int PointCount => count;

    internal Vector3 PointAt(int i) => points[(first + i) % points.Length];
    internal float TimeAt(int i) => times[(first + i) % points.Length];

    /// <summary>Records the owner's position for this frame and forgets points older than <see cref="Time"/>.</summary>
    internal void Record(Vector3 position, float now)
    {
        while (count > 0 && now - times[first] > Time)
        {
            first = (first + 1) % points.Length;
            count--;
        }
        if (count > 0 && PointAt(count - 1) == position) return;
        if (count > 0 && MaxStep > 0 && Vector3.Distance(PointAt(count - 1), position) > MaxStep)
        {
            first = 0;
            count = 0;
        }
        if (count == points.Length)
        {
            // A long or slow trail: keep every point rather than dropping the tail.
            var np = new Vector3[points.Length * 2];
            var nt = new float[points.Length * 2];
            for (var i = 0; i < count; i++)
            {
                np[i] = PointAt(i);
                nt[i] = TimeAt(i);
            }
            points = np;
            times = nt;
            first = 0;
        }
        var at = (first + count) % points.Length;
        points[at] = position;
        times[at] = now;
        count++;
    }

    /// <summary>Forgets the ribbon (after a jump).</summary>
    public void Clear()
    {
        first = 0;
        count = 0;
    }
}
