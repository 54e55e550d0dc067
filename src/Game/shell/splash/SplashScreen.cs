using Engine;
using Engine.Input;
using Engine.Video;
using KidsAppPlugin.Modules.TumbletotMoreApps;
using Quillby.Scenes;

/// <summary>Plays the maker's intro on the camera, then opens the partner screen when it has a catalogue, else home.</summary>
public class SplashScreen : Behaviour
{
    public const string IntroFile = "Pellaroo.mp4";

    /// <summary>Deployment setting: "true" leaves for the next screen at once, without the intro (for measuring start-up).</summary>
    public const string SkipIntroKey = "intro.skip";

    bool ended;

    protected override void Start()
    {
        if (World.Deployment.GetBool(SkipIntroKey, false))
        {
            World.Input.MultiTouchEnabled = false;
            World.Input.SleepTimeout = InputState.NeverSleep;
            World.Log.Info("splash: the intro is skipped");
            ended = true;
            Leave();
            return;
        }
        var camera = World.Find("Main Camera");
        var player = camera?.GetComponent<VideoPlayer>();
        if (player == null)
        {
            World.Log.Error("splash: no video player on \"Main Camera\"; going on without the intro");
            Leave();
            return;
        }
        player.RenderMode = VideoRenderMode.CameraNearPlane;
        player.Url = World.Paths.StreamingAssetsPath + "/" + IntroFile;
        player.IsLooping = false;
        player.LoopPointReached += EndReached;
        player.Play();

        World.Input.MultiTouchEnabled = false;
        World.Input.SleepTimeout = InputState.NeverSleep;
        Road.Preload(World, SceneNames.Home); // ready by the intro's end
    }

    /// <summary>The intro has ended (a missing or damaged file ends it at once).</summary>
    public void EndReached(VideoPlayer vp)
    {
        if (ended) return; // the player reports an end once per end; the splash leaves once
        ended = true;
        vp.PlaybackSpeed /= 10;
        Leave();
    }

    void Leave()
    {
        var partner = Tumbletot_MoreAppsHandler.Instance;
        var toPartner = partner != null && (partner.CanShowMoreApps || partner.CheckLocalFiles());
        Road.Leave(this, toPartner ? Trigger.IntroEndsPartnerReady : Trigger.IntroEnds);
    }
}
