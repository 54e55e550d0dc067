using Engine;
using Engine.UI;

/// <summary>On the sentence row: its preferred width from the screen's width and shape and the number of tiles.</summary>
public class SentenceLength : Behaviour
{
    // The tiles are built when the game is created; the row is measured on its first frame, after them.
    protected override void Start()
    {
        int tiles = TextController.Instance?.SentenceList.Count ?? 0;
        var element = GetComponent<LayoutElement>() ?? GameObject.AddComponent<LayoutElement>();
        element.PreferredWidth = Width(World.Input.ScreenWidth, World.Input.ScreenHeight, tiles);
    }

    /// <summary>The row's width for a screen of <paramref name="w"/> by <paramref name="h"/> pixels and <paramref name="tiles"/> tiles.</summary>
    public static float Width(int w, int h, int tiles)
    {
        float W = w, r = h > 0 ? W / h : 1;
        bool few = tiles < 10;
        if (r >= 2)
        {
            if (W <= 1600) return few ? W : W * 1.2f;
            if (W <= 2000) return few ? W / 1.2f : W * 1.2f;
            if (W < 2300) return few ? W / 1.35f : W / 1.2f;
            if (W < 2500) return few ? W / 1.35f : W / 1.3f;
            return few ? W / 1.8f : W / 1.3f;
        }
        if (r >= 1.5f)
        {
            if (W >= 2000) return few ? W / 1.5f : W / 1.3f;
            if (W >= 1500) return few ? W / 1.2f : W * 1.1f;
            return few ? W * 1.1f : W * 1.5f;
        }
        return W >= 2000 ? (few ? W / 1.6f : W / 1.4f) : (few ? W : W * 1.2f);
    }
}
