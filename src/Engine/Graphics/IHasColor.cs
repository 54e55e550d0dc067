namespace Engine.Graphics;

/// <summary>A component with a tint and opacity that tweens and animations can drive.</summary>
public interface IHasColor
{
    Color Color { get; set; }
}
