namespace Zavo.Gameplay.Data;

/// <summary>A tile of the town map: column <see cref="X"/>, row <see cref="Y"/> (rows grow downwards).</summary>
public readonly record struct TilePoint(int X, int Y)
{
    /// <summary>Whether <paramref name="other"/> shares an edge with this tile.</summary>
    public bool IsNextTo(TilePoint other) => Math.Abs(X - other.X) + Math.Abs(Y - other.Y) == 1;
}
