using Engine;

namespace Platform.MobileServices;

/// <summary>
/// Stand-in for the store's in-app review prompt. On a phone the store decides whether its prompt appears at all and
/// tells the app nothing; on the desktop there is no store to ask, so a request is recorded and logged, and nothing
/// is shown (a link to a store page would leave the app without the parental gate).
/// </summary>
public sealed class InAppReview
{
    readonly World world;

    InAppReview(World world) => this.world = world;

    public static InAppReview Of(World world) => world.Extension(static w => new InAppReview(w));

    /// <summary>How many prompts were asked for in this run.</summary>
    public int Requests { get; private set; }

    public void RequestReview()
    {
        Requests++;
        world.Log.Info($"in-app review requested ({Requests} in this run)");
    }
}
