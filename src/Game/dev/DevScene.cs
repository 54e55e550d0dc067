using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Scenes;
using Engine.UI;
using Quillby.UI;

namespace Quillby.Scenes;

/// <summary>A developer scene, opened with "--scene NAME"; the child never reaches it.</summary>
public abstract class DevScene(string name) : SceneDefinition
{
    public override string Name => name;

    /// <summary>Pills in two columns on the canvas, blue on the left and orange on the right, from the top down; each runs its action.</summary>
    protected static void PillBoard(World world, Canvas canvas, (string Name, string Caption, Action Open)[] pills, float columnGap, float top, Vector2 size)
    {
        for (int i = 0; i < pills.Length; i++)
        {
            var (name, caption, open) = pills[i];
            ScreenKit.Pill(world, canvas.Transform, name, caption, new Vector2((i % 2 == 0 ? -1 : 1) * columnGap, top - i / 2 * 160),
                size, i % 2 == 0 ? Color.FromBytes(92, 170, 235) : Color.FromBytes(255, 180, 71), open);
        }
    }
}
