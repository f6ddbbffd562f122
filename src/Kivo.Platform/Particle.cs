using System.Numerics;

namespace Kivo.Platform;

/// <summary>One live particle as drawn: position (world units, or screen pixels for canvas systems), size (diameter, same units), colour, rotation (degrees, anticlockwise).</summary>
public struct Particle
{
    public Vector3 Position;
    public float Size;
    public Color Color;
    public float Rotation;
}

/// <summary>Stand-in until the particle simulation exposes its live particles; the drawing reads them through this shape.</summary>
public static class ParticleDrawing
{
    extension(ParticleSystem system)
    {
        /// <summary>The live particles (none until the simulation provides them).</summary>
        public ReadOnlySpan<Particle> Alive => ReadOnlySpan<Particle>.Empty;
    }
}
