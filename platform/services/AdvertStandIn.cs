namespace Featherfall.Platform;

public enum AdvertKind { FullScreen, Banner, AppOpen, Rewarded }

/// <summary>Stands in for the advertising services: requests are recorded and nothing is shown. Each request is one
/// diagnostic line, not a warning: nothing is wrong, and the player's terminal stays quiet.</summary>
public sealed class AdvertStandIn(DiagnosticLog log)
{
    readonly List<AdvertKind> requests = new();
    public IReadOnlyList<AdvertKind> Requests => requests;

    public void Request(AdvertKind kind)
    {
        requests.Add(kind);
        log.Write($"advert requested: {kind} (none shown)");
    }
}
