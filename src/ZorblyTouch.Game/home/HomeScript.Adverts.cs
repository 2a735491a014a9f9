using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

// The advert placements: interstitials after some panels close and when a level starts, all sharing
// one slot, and the rewarded advert of the extra gift panel that pays 20 stars. The network may
// raise its events on any thread; every handler here runs on the main loop (see MainLoop.Handing).
public partial class HomeScript
{
    public string app_Id = "";
    public string settingCloseInterstitial_Id = "";
    public string styleCloseInterstitial_Id = "";
    public string levelCloseInterstitial_Id = "";
    public string levelSelectInterstitial_Id = "";
    public string gameoverInterstitial_Id = "";
    public string extraGiftReward_ID = "";
    /// <summary>Kind of the rewarded advert last shown: "ExtraGift" once one has been, empty before.</summary>
    public string currentVideoAdsType = "";
    /// <summary>Release identifiers (true, set on creation) or the network's public sample units.</summary>
    public bool isReleaseMode;
    /// <summary>The reward of the advert now showing was earned.</summary>
    public bool isAdshowed;
    /// <summary>The one interstitial slot shared by every placement.</summary>
    public IInterstitialAd? interstitial;
    /// <summary>The rewarded advert slot.</summary>
    public IRewardedAd? extraGift;

    private const string ExtraGiftAdsType = "ExtraGift";
    private const string TestAppId = "ca-app-pub-3940256099942544~6300978111";
    private const string TestInterstitialId = "ca-app-pub-3940256099942544/1033173712";
    private const string TestRewardedId = "ca-app-pub-3940256099942544/5224354917";
    private const string NoInternetMessage = "NO INTERNET CONNECTION!";
    private const string NotAvailableMessage = "ADS NOT AVAILABLE,\nPLEASE TRY AGAIN.";
    private const float AdvertMessageTime = 1.5f;
    // The gift effect it spawns shows the extra gift's amount, so the reward is that amount too.
    private const int RewardStars = energyManageer.GiftStars;

    private Task? _clearAdvertMessage;
    private EventHandler<EventArgs>? _onInterstitialClosed;
    private EventHandler<AdErrorEventArgs>? _onInterstitialFailedToLoad;

    // ---------------------------------------------------------------- first frame

    private void ChooseAdvertIdentifiers()
    {
        if (isReleaseMode)
        {
            app_Id = Engine.Device.Platform == PlatformKind.IPhone ? _config.AdsIosAppId : _config.AdsAndroidAppId;
            settingCloseInterstitial_Id = _config.AdsSettingCloseInterstitialId;
            styleCloseInterstitial_Id = _config.AdsStyleCloseInterstitialId;
            levelCloseInterstitial_Id = _config.AdsLevelCloseInterstitialId;
            levelSelectInterstitial_Id = _config.AdsLevelSelectInterstitialId;
            gameoverInterstitial_Id = _config.AdsGameOverInterstitialId;
            extraGiftReward_ID = _config.AdsExtraGiftRewardedId;
        }
        else
        {
            app_Id = TestAppId;
            settingCloseInterstitial_Id = styleCloseInterstitial_Id = levelCloseInterstitial_Id =
                levelSelectInterstitial_Id = gameoverInterstitial_Id = TestInterstitialId;
            extraGiftReward_ID = TestRewardedId;
        }
    }

    private void InitialiseAdvertSdk() => GameServices.Adverts(Engine).Initialize(static _ => { });

    private void RequestAdverts()
    {
        RequestSettingCloseInterstitial();
        RequestLevelCloseInterstitial();
        RequestStyleCloseInterstitial();
        RequestGameOverInterstitial();
        RequestSelectLevelInterstitial();
        RequestExtraGiftRewardAds(false, false);
    }

    // ---------------------------------------------------------------- interstitials

    public void RequestSettingCloseInterstitial() => RequestInterstitial(settingCloseInterstitial_Id);
    public void RequestStyleCloseInterstitial() => RequestInterstitial(styleCloseInterstitial_Id);
    public void RequestLevelCloseInterstitial() => RequestInterstitial(levelCloseInterstitial_Id);
    public void RequestSelectLevelInterstitial() => RequestInterstitial(levelSelectInterstitial_Id);
    public void RequestGameOverInterstitial() => RequestInterstitial(gameoverInterstitial_Id);

    // The advert that was in the slot is dropped as it is, still loading or loaded, not destroyed.
    private void RequestInterstitial(string unit)
    {
        interstitial = GameServices.Adverts(Engine).CreateInterstitial(unit);
        interstitial.LoadAd(AdRequest.Plain());
    }

    public void showSettingCloseInterstitial() => ShowInterstitial();
    public void showStyleCloseInterstitial() => ShowInterstitial();
    public void showLevelCloseInterstitial() => ShowInterstitial();

    /// <summary>The interstitial shown when a level is started from level select.</summary>
    public void showSelectLevelInterstitial() => ShowInterstitial();

    /// <summary>Called by no code of the game; here for a scene that binds it.</summary>
    public void showGamePlayInterstitial() => ShowInterstitial();

    /// <summary>Called by no code of the game; here for a scene that binds it.</summary>
    public void showGameOverInterstitial() => ShowInterstitial();

    // Whatever unit was requested last is the one shown: all placements share the slot.
    private void ShowInterstitial()
    {
        var ad = interstitial;
        if (ad == null || !ad.IsLoaded())
        {
            RequestSettingCloseInterstitial();
            return;
        }
        ad.OnAdFailedToLoad += _onInterstitialFailedToLoad ??= MainLoop.Handing<AdErrorEventArgs>(this, HandleOnAdFailedToLoad);
        ad.OnAdClosed += _onInterstitialClosed ??= MainLoop.Handing<EventArgs>(this, HandleOnAdClosed);
        ad.Show();
    }

    public void HandleOnAdClosed(object? sender, EventArgs args) => RequestAllInterstitials();

    public void HandleOnAdFailedToLoad(object? sender, AdErrorEventArgs args) => RequestAllInterstitials();

    // Each request replaces the slot, so the game-over unit is the one left loading.
    private void RequestAllInterstitials()
    {
        RequestSettingCloseInterstitial();
        RequestStyleCloseInterstitial();
        RequestLevelCloseInterstitial();
        RequestSelectLevelInterstitial();
        RequestGameOverInterstitial();
    }

    private void ShowSettingCloseAdvert() => showSettingCloseInterstitial();
    private void ShowLevelCloseAdvert() => showLevelCloseInterstitial();
    private void ShowStyleCloseAdvert() => showStyleCloseInterstitial();

    private void DestroyInterstitial()
    {
        interstitial?.Destroy();
        interstitial = null;
    }

    // ---------------------------------------------------------------- the rewarded advert

    /// <summary>
    /// With <paramref name="toShowVictory3XRewardAds"/> true, attaches the six rewarded handlers to
    /// the advert in the slot; with false, loads a fresh advert into it. <paramref name="isSubscribed"/>
    /// changes nothing.
    /// </summary>
    public void RequestExtraGiftRewardAds(bool toShowVictory3XRewardAds, bool isSubscribed)
    {
        if (toShowVictory3XRewardAds)
        {
            var ad = extraGift;
            if (ad == null) return;
            ad.OnAdLoaded += MainLoop.Handing<EventArgs>(this, HandleRewardedAdLoaded);
            ad.OnAdFailedToLoad += MainLoop.Handing<AdErrorEventArgs>(this, HandleRewardedAdFailedToLoad);
            ad.OnAdOpening += MainLoop.Handing<EventArgs>(this, HandleRewardedAdOpening);
            ad.OnAdFailedToShow += MainLoop.Handing<AdErrorEventArgs>(this, HandleRewardedAdFailedToShow);
            ad.OnUserEarnedReward += MainLoop.Handing<RewardEventArgs>(this, HandleRewardedItems);
            ad.OnAdClosed += MainLoop.Handing<EventArgs>(this, HandleRewardedAdClosed);
            return;
        }
        extraGift = GameServices.Adverts(Engine).CreateRewarded(extraGiftReward_ID);
        extraGift.LoadAd(AdRequest.Plain());
    }

    /// <summary>The advert button of the extra gift panel.</summary>
    public void showAdsOnExtraGift()
    {
        PlaySound("ButtonClick");
        bool online = Engine.Device.IsOnline;
        var ad = extraGift;
        if (online && ad != null && ad.IsLoaded())
        {
            currentVideoAdsType = ExtraGiftAdsType;
            // Not clickable until a failure or the extra gift's countdown gives it back: one press, one advert.
            ButtonOf(AdvertButton()).interactable = false;
            RequestExtraGiftRewardAds(true, true);
            ad.Show();
            return;
        }
        TextOf(AdvertMessage()).text = online ? NotAvailableMessage : NoInternetMessage;
        Timer.Schedule(this, AdvertMessageTime, _clearAdvertMessage ??= ClearAdvertMessage);
        RequestExtraGiftRewardAds(false, false);
    }

    public void HandleRewardedAdLoaded(object? sender, EventArgs args) => Engine.Log.Write("HandleRewardedAdLoaded event received");

    public void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs args) => GiveAdvertButtonBack();

    public void HandleRewardedAdOpening(object? sender, EventArgs args) { }

    public void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args) => GiveAdvertButtonBack();

    public void HandleRewardedItems(object? sender, RewardEventArgs args) => isAdshowed = true;

    /// <summary>Pays the reward when it was earned, then loads a fresh rewarded advert either way.</summary>
    public void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        if (currentVideoAdsType != ExtraGiftAdsType)
        {
            Engine.Log.Write("Incorrect Ads Type");
            return;
        }
        if (isAdshowed)
        {
            isAdshowed = false;
            ButtonOf(AdvertButton()).interactable = false;
            PlaySound("SpawnStar");
            SpawnGiftEffect();
            int stars = HomeStars.Add(Engine.Prefs, RewardStars);
            TextOf(starBg.GetChild(1)).text = Digits(stars);
        }
        RequestExtraGiftRewardAds(false, false);
    }

    private void GiveAdvertButtonBack()
    {
        if (currentVideoAdsType != ExtraGiftAdsType)
        {
            Engine.Log.Write("Incorrect Ads Type");
            return;
        }
        ButtonOf(AdvertButton()).interactable = true;
    }

    private void SpawnGiftEffect()
    {
        var gifts = energyManageer.instance;
        if (gifts == null || gifts.IsDestroyed)
        {
            Engine.Log.Write("rewarded advert: no extra gift is live; the reward is paid without its gift effect");
            return;
        }
        if (gifts.giftPrefab == null)
        {
            Engine.Log.Write("rewarded advert: the extra gift has no gift effect; the reward is paid without it");
            return;
        }
        Destroy(Instantiate(gifts.giftPrefab, transform.position, 0f), energyManageer.EffectLife);
    }

    private void ClearAdvertMessage() => TextOf(AdvertMessage()).text = "";

    private GameObject AdvertButton() => extraGiftPanel.GetChild(0).GetChild(4);

    private GameObject AdvertMessage() => extraGiftPanel.GetChild(0).GetChild(5);
}
