namespace KidsAppPlugin.Scripts
{
    /// <summary>The banner sizes a release may ask for; 1 and 3 are not used.</summary>
    public enum BannerAdSizeEnum
    {
        Banner = 0,
        MediumRectangle = 2,
        LeaderBoard = 4,
        AdaptiveBanner = 5,
    }
}
