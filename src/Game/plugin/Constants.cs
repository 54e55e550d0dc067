namespace NimbraPlugin
{
    /// <summary>The plug-in layer's fixed numbers.</summary>
    public static class Constants
    {
        /// <summary>Sprite pixels per world unit.</summary>
        public const float PPU = 100.0f;
    }
}
