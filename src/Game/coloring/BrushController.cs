using Engine;
using Engine.Graphics;

namespace SpriteColoring
{
    /// <summary>
    /// The current brush: kind, size, rotation, colours, the brush and pattern sprites and the two materials that draw
    /// them. Set the sprites and materials before the object becomes active; the meshes are built from the sprites then.
    /// </summary>
    public class BrushController : Behaviour
    {
        /// <summary>The coloring screen's soft round brush: a white disc whose edge fades out.</summary>
        public const string SoftBrushResource = "Coloring/Brushes/SoftRound";

        /// <summary>The coloring screen's pattern: opaque white with grey dots, tiling seamlessly.</summary>
        public const string PatternResource = "Coloring/Brushes/Dots";

        public BrushType brushType;
        public bool useMultipleColors;
        public int lineCount = 4;
        public float brushScale = 1f;
        public float brushRotation;
        public float patternScale = 1f;
        public Color brushColor = Color.Black;
        public Sprite? brushTexture;
        public Sprite? patternTexture;
        public Material? brushMat;
        public Material? patternhMat;
        public Color[] lineColors = [];

        SpriteToMesh? spriteToMesh;

        public BrushType BrushType => brushType;
        public bool UseMultipleColors => useMultipleColors;
        public float LineCount => lineCount;
        public float BrushScale => brushScale;
        public float BrushRotation => brushRotation;
        public Color BrushColor => brushColor;
        public Mesh? BrushMesh { get; private set; }
        public Mesh? PatternMesh { get; private set; }
        public Material? BrushMat => brushMat;
        public Material? PatternMat => patternhMat;
        public Color[] LineColors => lineColors;

        protected override void Awake()
        {
            spriteToMesh = new SpriteToMesh();
            useMultipleColors = false;
            // A scene that forgot the materials still paints with the app's own shaders.
            brushMat ??= Material.Create(Shader.BrushName);
            patternhMat ??= Material.Create(Shader.PatternName);
            if (brushTexture == null || patternTexture == null)
                World.Log.Error($"BrushController on \"{Name}\": a brush sprite and a pattern sprite must be set before it starts");
            SetBrushTexture(brushTexture);
            SetPatternTexture(patternTexture);
            SetPatternScale(patternScale);
        }

        public void SetBrushType(BrushType type) => brushType = type;

        public void SetBrushScale(float value) => brushScale = value;

        public void SetBrushRotation(float value) => brushRotation = value;

        public void SetMirrorPatternCount(int count) => lineCount = count;

        public void SetBrushColorMultiple(bool state) => useMultipleColors = state;

        /// <summary>One colour for everything, the mirror copies too.</summary>
        public void SetBrushColor(Color color)
        {
            brushColor = color;
            useMultipleColors = false;
        }

        public void SetBrushTexture(Sprite? sprite)
        {
            brushTexture = sprite;
            if (sprite == null) return;
            brushMat?.SetTexture("_BrushTex", sprite.Texture);
            BrushMesh = (spriteToMesh ??= new SpriteToMesh()).ConvertToMesh(sprite);
        }

        public void SetPatternTexture(Sprite? sprite)
        {
            patternTexture = sprite;
            if (sprite == null) return;
            patternhMat?.SetTexture("_BrushTex", sprite.Texture);
            PatternMesh = (spriteToMesh ??= new SpriteToMesh()).ConvertToMesh(sprite);
        }

        public void SetPatternScale(float scale)
        {
            patternScale = scale;
            patternhMat?.SetFloat("_PatternScale", scale);
        }

        /// <summary>Mean red, green and blue bytes over all pixels (each truncated), alpha 225.</summary>
        public (byte R, byte G, byte B, byte A) AverageColorFromTexture(Texture tex)
        {
            ArgumentNullException.ThrowIfNull(tex);
            var px = tex.Image.Pixels;
            long n = px.Length / 4, r = 0, g = 0, b = 0;
            if (n == 0) return (0, 0, 0, 225);
            for (int i = 0; i < px.Length; i += 4)
            {
                r += px[i];
                g += px[i + 1];
                b += px[i + 2];
            }
            return ((byte)(r / n), (byte)(g / n), (byte)(b / n), 225);
        }
    }
}
