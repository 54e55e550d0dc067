using Engine;
using Engine.Graphics;

/// <summary>The screen's proportions and the main camera as the fitting behaviours read them.</summary>
static class ScreenShape
{
    /// <summary>r = W / H.</summary>
    public static float Ratio(World world) => (float)world.Input.ScreenWidth / world.Input.ScreenHeight;

    /// <summary>The main camera, or none with an error line naming the behaviour that needed it.</summary>
    public static Camera? MainCamera(Behaviour who)
    {
        var cam = who.World.Graphics.MainCamera;
        if (cam == null) who.World.Log.Error($"{who.GetType().Name} on {who.GameObject.Name}: there is no main camera");
        return cam;
    }

    /// <summary>The component on the behaviour's object, or none with an error line.</summary>
    public static T? Required<T>(Behaviour who) where T : class
    {
        var c = who.GetComponent<T>();
        if (c == null) who.World.Log.Error($"{who.GetType().Name} on {who.GameObject.Name}: there is no {typeof(T).Name} on this object");
        return c;
    }
}
