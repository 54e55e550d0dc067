using System.Numerics;

/// <summary>What the selection screen remembers between visits, for as long as the app runs.</summary>
public static class AppDataHandler
{
    static AppDataHandler() => Quillby.StaticState.Register(() => SCROLL_POS = Vector2.Zero);

    /// <summary>The category list's anchored position when a category was last picked; (0, 0) means none.</summary>
    public static Vector2 SCROLL_POS;
}
