/*
 * Stands in for an ad SDK by recording what the game asks of it and raising ad events only when
 * told to. The SDK object makes the ads and keeps each in a list by kind, where a test picks it up
 * to read its counters or finish its load. Loading only counts the request; for interstitial and
 * rewarded ads, FinishLoad makes the ad ready, and showing it uses that readiness up.
 */
using ZelmoBront.Game.Ads;

namespace ZelmoBront.Simulation.Ads;

/// <summary>
/// An ad SDK whose ads do what the test says: each load waits until the test finishes it as loaded or failed,
/// and a shown ad stays open until the test closes it. Every ad made is kept, in order.
/// </summary>
public sealed class ScriptedAdSdk : IAdSdk
{
    public int Initialized { get; private set; }

    public int TestScreensOpened { get; private set; }

    public List<ScriptedBanner> Banners { get; } = [];

    public List<ScriptedInterstitial> Interstitials { get; } = [];

    public List<ScriptedRewarded> Rewarded { get; } = [];

    public void Initialize() => Initialized++;

    public void OpenTestScreen() => TestScreensOpened++;

    public BannerAd CreateBanner(string unitId, AdPosition position)
    {
        var ad = new ScriptedBanner(unitId, position);
        Banners.Add(ad);
        return ad;
    }

    public InterstitialAd CreateInterstitial(string unitId)
    {
        var ad = new ScriptedInterstitial(unitId);
        Interstitials.Add(ad);
        return ad;
    }

    public RewardedAd CreateRewarded(string unitId)
    {
        var ad = new ScriptedRewarded(unitId);
        Rewarded.Add(ad);
        return ad;
    }
}

/// <summary>
/// Only counts loads and notes its destruction; it has no FinishLoad, so nothing here raises an
/// event for it.
/// </summary>
public sealed class ScriptedBanner(string unitId, AdPosition position) : BannerAd
{
    public string UnitId { get; } = unitId;

    public AdPosition Position { get; } = position;

    public int Loads { get; private set; }

    public bool Destroyed { get; private set; }

    public override void Load() => Loads++;

    public override void Destroy() => Destroyed = true;
}

public sealed class ScriptedInterstitial(string unitId) : InterstitialAd
{
    /// <summary>
    /// True from FinishLoad until the next Show, so one finished load covers one showing. Load and
    /// Destroy leave it as it is.
    /// </summary>
    private bool loaded;

    public string UnitId { get; } = unitId;

    public int Loads { get; private set; }

    public int Shows { get; private set; }

    public bool Destroyed { get; private set; }

    public override void Load() => Loads++;

    /// <summary>Finishes the load as the network would.</summary>
    public void FinishLoad()
    {
        // Set before the event is raised, so that a handler which asks IsLoaded at once gets true.
        loaded = true;
        OnAdLoaded.Raise();
    }

    public override bool IsLoaded() => loaded;

    public override void Show()
    {
        Shows++;
        // Cleared before the opening event, so a handler already sees the ad as used up. After one
        // FinishLoad and one Show, IsLoaded is false and Shows is 1.
        loaded = false;
        OnAdOpening.Raise();
    }

    public override void Destroy() => Destroyed = true;
}

public sealed class ScriptedRewarded(string unitId) : RewardedAd
{
    private bool loaded;

    public string UnitId { get; } = unitId;

    public int Loads { get; private set; }

    public int Shows { get; private set; }

    public bool Destroyed { get; private set; }

    public override void Load() => Loads++;

    public void FinishLoad()
    {
        // The same order as for interstitials: ready first, then the event, because a handler may
        // show the ad straight away.
        loaded = true;
        OnAdLoaded.Raise();
    }

    public override bool IsLoaded() => loaded;

    public override void Show()
    {
        // Counted whether or not a load was finished, so Shows tells how often the game asked, not
        // how often an ad was ready.
        Shows++;
        loaded = false;
        OnAdOpening.Raise();
    }

    public override void Destroy() => Destroyed = true;
}
