using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Graphics;

namespace Quillby.UI;

/// <summary>The star that bursts where a letter or a word lands, copied by path ("star_effect"); it fades and goes by itself.</summary>
public static class StarBurst
{
    public const float StarSeconds = 0.6f;

    public static void Register(World world) => world.Resources.RegisterTemplate(ContentTemplates.StarEffect, Star);

    static GameObject Star(World world)
    {
        var star = world.CreateObject<SpriteRenderer>(ContentTemplates.StarEffect);
        star.Sprite = world.Resources.LoadSprite("UI/star_burst");
        star.SortingOrder = 20; // over the letters it celebrates
        star.Transform.LocalScale = new Vector3(0.4f);
        star.Transform.DOScale(1.4f, StarSeconds).SetEase(Ease.OutQuad).SetLink(star.GameObject);
        star.DOFade(0, StarSeconds).SetLink(star.GameObject);
        world.Destroy(star.GameObject, StarSeconds);
        return star.GameObject;
    }
}
