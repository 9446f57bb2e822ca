using System.Runtime.CompilerServices;

namespace Tamber.Platform;

public enum AdCardKind { Interstitial, RewardedVideo, Video }

/// <summary>A full-window advert on screen.</summary>
public sealed class AdCard
{
    internal AdCard(AdCardKind kind, DateTime openedUtc, double openedAt, double length, Action? earned, Action<bool>? closed)
    {
        Kind = kind;
        OpenedUtc = openedUtc;
        OpenedAt = openedAt;
        Length = length;
        this.earned = earned;
        this.closed = closed;
    }

    private readonly Action? earned;
    private readonly Action<bool>? closed;

    public AdCardKind Kind { get; }
    public DateTime OpenedUtc { get; }

    /// <summary>When it opened, in <see cref="Clock.HostSinceStart"/> seconds.</summary>
    public double OpenedAt { get; }

    /// <summary>Seconds before the close control appears (interstitial) or the reward is earned (rewarded video).</summary>
    public double Length { get; }

    /// <summary>Seconds since the card opened, by the host's frame time: the world's own time stands still meanwhile.</summary>
    public double Elapsed { get; internal set; }

    public bool Earned { get; private set; }
    public bool PaysReward => Kind == AdCardKind.RewardedVideo;

    /// <summary>A rewarded video may be closed at any time (closing early pays nothing); an interstitial only after its delay.</summary>
    public bool CanClose => Kind != AdCardKind.Interstitial || Elapsed >= Length;

    public double SecondsLeft => Math.Max(0, Length - Elapsed);

    internal void Tick(double elapsed)
    {
        Elapsed = Math.Max(Elapsed, elapsed);
        if (PaysReward && !Earned && Elapsed >= Length)
        {
            Earned = true;
            earned?.Invoke();
        }
    }

    internal void RaiseClosed() => closed?.Invoke(Earned);
}

/// <summary>A banner on screen: a strip along the bottom of the window.</summary>
public sealed record AdBanner(object Owner, AdSize Size, AdPosition Position);

/// <summary>
/// What the desktop stand-ins show over a world. A full-window advert pauses the game as a phone
/// pauses an app under one: pause is sent when it opens, the world's frames stand still, and resume
/// is sent when it closes (so the player record reloads before a reward runs).
/// </summary>
public sealed class AdOverlay
{
    private static readonly ConditionalWeakTable<World, AdOverlay> overlays = new();

    private AdOverlay(World world)
    {
        World = world;
        var view = new AdOverlayView(this);
        world.OverlayGui += gui =>
        {
            try
            {
                view.OnGui(gui);
            }
            catch (Exception e)
            {
                world.Log.Error($"Advert overlay failed: {e.GetType().Name}: {e.Message}");
            }
        };
    }

    public static AdOverlay For(World world) => overlays.GetValue(world ?? throw new ArgumentNullException(nameof(world)), w => new AdOverlay(w));

    public World World { get; }

    /// <summary>Where a card's close control sits, in 800x480 design units.</summary>
    public static readonly Rect CloseControl = new(Screen.Width - 62, 12, 50, 50);

    /// <summary>Where the banner sits, in 800x480 design units.</summary>
    public static Rect BannerArea(AdBanner banner) => AdOverlayView.BannerRect(banner);

    public double InterstitialCloseDelay { get; set; } = 3;
    public double RewardedVideoLength { get; set; } = 15;

    public AdBanner? Banner { get; private set; }
    public AdCard? Card { get; private set; }

    /// <summary>Cards opened so far, for tests and the log.</summary>
    public int CardsShown { get; private set; }

    /// <summary>Set by the host that draws the overlay; called when something new must be drawn.</summary>
    public event Action<AdOverlay>? Changed;

    public void ShowBanner(object owner, AdSize size, AdPosition position)
    {
        Banner = new AdBanner(owner, size, position);
        Changed?.Invoke(this);
    }

    /// <summary>Hides the banner when it is the owner's.</summary>
    public void HideBanner(object owner)
    {
        if (Banner is null || !ReferenceEquals(Banner.Owner, owner)) return;
        Banner = null;
        Changed?.Invoke(this);
    }

    /// <summary>Opens a full-window card; refused (false) while another one shows.</summary>
    public bool Open(AdCardKind kind, Action? earned = null, Action<bool>? closed = null)
    {
        if (Card is not null) return false;
        var length = kind == AdCardKind.Interstitial ? InterstitialCloseDelay : RewardedVideoLength;
        Card = new AdCard(kind, World.Time.UtcNow, World.Time.HostSinceStart, length, earned, closed);
        CardsShown++;
        Changed?.Invoke(this);
        World.SendPause(true);
        World.Suspended = true;
        return true;
    }

    /// <summary>Moves the open card on by the host's frame time; the host calls it every frame.</summary>
    public void Update()
    {
        if (Card is not { } card) return;
        card.Tick(World.Time.HostSinceStart - card.OpenedAt);
    }

    /// <summary>The player's close control. False while the card may not close yet.</summary>
    public bool Close()
    {
        if (Card is not { } card) return false;
        Update();
        if (!card.CanClose) return false;
        Card = null;
        card.RaiseClosed();
        World.Suspended = false;
        World.SendPause(false);
        Changed?.Invoke(this);
        return true;
    }
}
