using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Routines;
using Library.Extensions;

namespace Quillby.Scenes;

/// <summary>
/// A developer scene that exercises the engine end to end: a button that loads the next scene asynchronously through
/// an object kept alive across loads, and a star that can be dragged into a basket.
/// </summary>
public sealed class SandboxScene() : DevScene(SceneName)
{
    public const string SceneName = "Sandbox";

    public override void Build(World world)
    {
        float w = world.Input.ScreenWidth, h = world.Input.ScreenHeight;

        world.CreateObject<SceneChanger>("SceneChanger");

        var play = world.CreateObject("PlayButton");
        play.AddComponent<HitArea>().ScreenRect = Centered(w / 2, h * 0.62f, w * 0.3f, h * 0.2f);
        play.AddComponent<LoadSceneOnTap>().SceneToLoad = SandboxNextScene.SceneName;

        var basket = world.CreateObject("Basket");
        basket.AddComponent<HitArea>().ScreenRect = Centered(w * 0.75f, h * 0.22f, w * 0.2f, h * 0.2f);

        var star = world.CreateObject("Star");
        star.AddComponent<HitArea>().ScreenRect = Centered(w * 0.25f, h * 0.22f, h * 0.14f, h * 0.14f);
        star.AddComponent<DraggableArea>().DropTarget = basket;
    }

    internal static Rect Centered(float cx, float cy, float width, float height) =>
        new(cx - width / 2, cy - height / 2, width, height);
}

/// <summary>The scene the sandbox's button leads to, with a way back.</summary>
public sealed class SandboxNextScene() : DevScene(SceneName)
{
    public const string SceneName = "SandboxNext";

    public override void Build(World world)
    {
        float w = world.Input.ScreenWidth, h = world.Input.ScreenHeight;
        var back = world.CreateObject("BackButton");
        back.AddComponent<HitArea>().ScreenRect = SandboxScene.Centered(w / 2, h / 2, w * 0.3f, h * 0.2f);
        back.AddComponent<LoadSceneOnTap>().SceneToLoad = SandboxScene.SceneName;
    }
}

/// <summary>Lives for the whole run and makes every scene change, so its routine outlives the scene it starts in.</summary>
public sealed class SceneChanger : SingletonBehaviour<SceneChanger>
{
    protected override void Awake()
    {
        if (Instance != null)
        {
            Destroy(GameObject);
            return;
        }
        base.Awake();
        World.Scenes.KeepAlive(GameObject);
    }

    public void Change(string scene) => StartRoutine(ChangeRoutine(scene));

    IEnumerator<Wait> ChangeRoutine(string scene)
    {
        var op = World.Scenes.LoadAsync(scene);
        if (op == null) yield break;
        yield return Wait.For(op);
        World.Log.Info($"{scene} loaded");
    }
}

/// <summary>Loads a scene when its object is tapped; a second tap during the load is ignored.</summary>
public sealed class LoadSceneOnTap : Behaviour, IPointerClickHandler
{
    public string SceneToLoad = "";
    bool pressed;

    public void OnPointerClick(PointerEventData e)
    {
        if (pressed) return;
        pressed = true;
        World.Log.Info($"{Name} tapped");
        if (SceneChanger.Instance is { } changer) changer.Change(SceneToLoad);
        else World.Scenes.Load(SceneToLoad);
    }
}

/// <summary>Follows the pointer while dragged; dropped on its target it says so, elsewhere it flies home.</summary>
public sealed class DraggableArea : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public GameObject? DropTarget;
    HitArea area = null!;
    Rect home;

    protected override void Awake()
    {
        area = GetComponent<HitArea>() ?? GameObject.AddComponent<HitArea>();
        home = area.ScreenRect;
    }

    public void OnBeginDrag(PointerEventData e) => World.Log.Info($"{Name} picked up");

    public void OnDrag(PointerEventData e) => area.ScreenRect = area.ScreenRect with
    {
        X = e.Position.X - home.Width / 2,
        Y = e.Position.Y - home.Height / 2,
    };

    public void OnEndDrag(PointerEventData e)
    {
        if (DropTarget?.GetComponent<HitArea>() is { } target && target.ScreenRect.Contains(e.Position))
        {
            World.Log.Info($"{Name} dropped on {DropTarget.Name}");
            return;
        }
        area.ScreenRect = home;
        World.Log.Info($"{Name} went home");
    }
}
