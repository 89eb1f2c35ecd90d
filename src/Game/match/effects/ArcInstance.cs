using System.Numerics;
using VaskKrevlin.Engine.Rendering;

namespace VaskKrevlin.Game.Match;

/// <summary>One pooled electric arc: a line renderer on its own child object and its reused point buffer.</summary>
public sealed class ArcInstance
{
    public ArcInstance(LineRenderer lineRenderer, int pointCapacity, float lifetime)
    {
        this.lineRenderer = lineRenderer;
        positions = new Vector3[pointCapacity];
        this.lifetime = lifetime;
    }

    public readonly LineRenderer lineRenderer;
    public Vector3[] positions;
    public float lifetime;
    public float elapsed;
    public Color color = Color.White;

    /// <summary>Makes sure the buffer holds n points; it grows and never shrinks.</summary>
    public void EnsureCapacity(int n)
    {
        if (positions.Length < n)
        {
            Array.Resize(ref positions, n);
        }
    }

    /// <summary>Copies the first n points into the line.</summary>
    public void WritePoints(int n)
    {
        lineRenderer.PositionCount = n;
        for (var i = 0; i < n; i++)
        {
            lineRenderer.SetPosition(i, positions[i]);
        }
    }
}
