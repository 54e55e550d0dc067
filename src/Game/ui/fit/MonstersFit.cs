using System.Numerics;
using Engine;
using Quillby;

/// <summary>Scales this object with the screen against a 2000 x 1500 design, and keeps that scale for others to read.</summary>
public sealed class MonstersFit : Behaviour
{
    public static Vector2 aspectRatio;

    static MonstersFit() => StaticState.Register(() => aspectRatio = Vector2.Zero);

    protected override void Awake()
    {
        aspectRatio = new Vector2(World.Input.ScreenWidth / 2000f, World.Input.ScreenHeight / 1500f);
        Transform.LocalScale = new Vector3(aspectRatio.X, aspectRatio.Y, 0);
    }
}
