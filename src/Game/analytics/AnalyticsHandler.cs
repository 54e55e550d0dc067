using Engine;
using Platform.Analytics;

/// <summary>
/// The game's analytics events, sent through the client attached at start and noted in the engine log. Without a
/// client the events only reach the log; without a world nothing happens, so screens can send them anywhere.
/// </summary>
public static class AnalyticsHandler
{
    static AnalyticsHandler() => Quillby.StaticState.Register(Detach);

    public const string GAME_EVENT = "GP_game_open";
    public const string Selection_Category_Event = "GP_Selection_Category_Event";
    public const string SubSelection_Category_Event = "GP_SubSelection_Category_Event";
    public const string Ad_Status_Event = "GP_Ad_Status_Event";
    public const string USER_RESPONSE_PARAM = "GP_user_response";
    public const string Ad_Ready = "GP_Ad_Ready";
    public const string Ad_Not_Ready = "GP_Ad_Not_Ready";
    public const string Intro_video_Event = "GP_intro_vido_event";
    public const string USER_RESPONSE_PARAM_INTROVIDEO = "GP_user_response_introvideo";
    public const string Intro_Video_Completed = "GP_intro_vido_complete";
    public const string Intro_Video_Skipped = "GP_intro_vido_skipped";

    static World? world;
    static AnalyticsClient? client;

    /// <summary>Sends the events of <paramref name="world"/> through <paramref name="client"/>, which the handler owns from here on.</summary>
    public static void Attach(World world, AnalyticsClient? client)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!ReferenceEquals(AnalyticsHandler.client, client)) AnalyticsHandler.client?.Dispose();
        AnalyticsHandler.world = world;
        AnalyticsHandler.client = client;
    }

    // The engine has no hook for a world's end, so the client goes with the next reset (or the process's exit).
    static void Detach()
    {
        client?.Dispose();
        client = null;
        world = null;
    }

    public static void FireGameOpenEvent() => Send(GAME_EVENT, $"Analytics event {GAME_EVENT}");

    public static void SelectionCategory(string category_name) =>
        Send(Selection_Category_Event, $"Analytics event {Selection_Category_Event}: {category_name}");

    public static void SubSelectionCategory(string category_name) =>
        Send(SubSelection_Category_Event, $"Analytics event {SubSelection_Category_Event}: {category_name}");

    public static void InterstatialAdStatus(bool isReady) =>
        Send(Ad_Status_Event, $"Analytics event {Ad_Status_Event}: interstitial ad ready = {isReady}",
            new AnalyticsParameter(USER_RESPONSE_PARAM, isReady ? Ad_Ready : Ad_Not_Ready));

    public static void RewardAdStatus(bool isReady) =>
        Send(Ad_Status_Event, $"Analytics event {Ad_Status_Event}: reward ad ready = {isReady}",
            new AnalyticsParameter(USER_RESPONSE_PARAM, isReady ? Ad_Ready : Ad_Not_Ready));

    public static void IntrovideoEvent(bool isResponseonintrovideo) =>
        Send(Intro_video_Event, $"Analytics event {Intro_video_Event}: intro video completed = {isResponseonintrovideo}",
            new AnalyticsParameter(USER_RESPONSE_PARAM_INTROVIDEO, isResponseonintrovideo ? Intro_Video_Completed : Intro_Video_Skipped));

    static void Send(string name, string logLine, params AnalyticsParameter[] parameters)
    {
        if (world == null) return;
        client?.LogEvent(name, parameters);
        world.Log.Info(logLine);
    }
}
