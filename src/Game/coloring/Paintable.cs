using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Physics;

namespace SpriteColoring
{
    /// <summary>
    /// Gives the sprite of its object a paint layer: a render texture the brushes draw into, laid over the sprite by
    /// the object's own copy of the material resource "Sprite". It adds a polygon collider that follows the sprite's
    /// shape, so the input controller's point query finds it.
    /// </summary>
    public class Paintable : Behaviour
    {
        /// <summary>The material resource every paintable copies.</summary>
        public const string MaterialResource = "Sprite";

        public Color initColor = Color.White;
        public Texture? initTexture;
        public bool transparent = true;
        public bool useTexture;
        public bool useScreenSize;
        public bool hideBase;
        public int texScale = 1;

        public Material? Mat { get; private set; }
        public RenderTexture? Buffer { get; private set; }
        public SpriteRenderer? Renderer { get; private set; }
        public PolygonCollider2D? PolyCollider { get; private set; }
        public Sprite? Sprite { get; private set; }
        public int TexWidth { get; private set; }
        public int TexHeight { get; private set; }
        public int TexScale => texScale;

        /// <summary>The saving component of the same object, looked up when first asked.</summary>
        public SaveLoad? SaveLoad => saveLoad ??= GetComponent<SaveLoad>();

        SaveLoad? saveLoad;

        protected override void Awake() => Setup();

        protected override void OnDestroy()
        {
            // The layer is the paintable's own; it goes with it.
            Buffer?.Release();
            Buffer = null;
        }

        public void Setup()
        {
            PolyCollider = GetComponent<PolygonCollider2D>() ?? GameObject.AddComponent<PolygonCollider2D>();
            Renderer = GetComponent<SpriteRenderer>();
            Sprite = Renderer?.Sprite;
            if (Renderer == null || Sprite == null)
            {
                World.Log.Error($"Paintable on \"{Name}\": its object shows no sprite, so there is nothing to paint");
                return;
            }

            if (useScreenSize)
            {
                TexWidth = World.Input.ScreenWidth;
                TexHeight = World.Input.ScreenHeight;
                if (World.Graphics.MainCamera is { } main)
                {
                    float s = main.OrthographicSize;
                    Transform.LocalScale = new Vector3(2 * s * main.Aspect, 2 * s, 1);
                }
            }
            else
            {
                TexWidth = Sprite.Texture.Width;
                TexHeight = Sprite.Texture.Height;
            }

            int scale = Math.Max(1, texScale);
            Buffer?.Release(); // set up again with new settings: the old layer goes
            Buffer = World.Graphics.Device.CreateRenderTexture(TexWidth * scale, TexHeight * scale);
            Buffer.FilterMode = FilterMode.Bilinear;

            var shared = World.Resources.Load<Material>(MaterialResource);
            Mat = shared != null ? new Material(shared) : Material.Create(Shader.PaintSurfaceName);
            Mat.SetTexture("_MainTex", Sprite.Texture);
            Mat.SetTexture("_OverlayTex", Buffer);
            Mat.SetFloat("_OverlayOpacity", 1f);
            Mat.SetInt("_HideBase", hideBase ? 1 : 0);
            Renderer.Material = Mat;

            ClearBuffer();
        }

        /// <summary>Back to the first content: transparent, or the start colour, then the start picture if set.</summary>
        public void ClearBuffer()
        {
            if (Buffer == null) return;
            var device = World.Graphics.Device;
            var previous = device.Active;
            device.Active = Buffer;
            device.Clear(transparent ? Color.Clear : initColor);
            if (useTexture && initTexture != null) device.Blit(initTexture, Buffer);
            device.Active = previous;
        }
    }
}
