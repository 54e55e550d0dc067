namespace SpriteColoring
{
    /// <summary>What one brush stamp does to the paint layer.</summary>
    public enum BrushType
    {
        Stroke = 0,
        Marker = 1,
        Spray = 2,
        Pattern = 3,
        Fill = 4,
        Mirror = 5,
        Eraser = 6,
        Clear = 7,
    }
}
