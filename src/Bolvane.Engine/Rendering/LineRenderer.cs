/*
 * Stores a line's points, widths and colours; WorldPosition passes a point through the object's
 * transform only when UseWorldSpace is off.
 */
using System.Numerics;
using Bolvane.Engine.Core;

namespace Bolvane.Engine.Rendering;

/// <summary>A polyline through a list of points (tracers), in world space unless told otherwise.</summary>
public sealed class LineRenderer : Component
{
    private Vector3[] positions = new Vector3[2];

    public float StartWidth = 0.1f;

    public float EndWidth = 0.1f;

    public Color StartColor = Color.White;

    public Color EndColor = Color.White;

    public bool UseWorldSpace = true;

    public int PositionCount
    {
        get => positions.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            // Keeps the leading points and zero-fills new ones: growing from 2 to 4 adds two at
            // (0, 0, 0). A list taken earlier from Positions still shows the old array.
            Array.Resize(ref positions, value);
        }
    }

    public IReadOnlyList<Vector3> Positions => positions;

    public void SetPosition(int index, Vector3 position) => positions[index] = position;

    public Vector3 GetPosition(int index) => positions[index];

    /// <summary>The points in world space.</summary>
    public Vector3 WorldPosition(int index) => UseWorldSpace ? positions[index] : Transform.TransformPoint(positions[index]);
}
