using System.Globalization;
using System.Numerics;
using System.Text;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game.Scenes;

/// <summary>
/// The home scene's economy: one always-present object carrying the extra gift, the daily timer,
/// the saved clock and the trail shop (a component in a closed panel would get no first frame),
/// with their templates and the shop's refusal message; the wiring of the extra gift panel; the
/// shop's list, balance and trail cards; and the gift effect.
/// </summary>
public static class EconomySceneParts
{
    /// <summary>The extra gift's scene values: one gift at a time, each wait adding that one gift.</summary>
    public const int MaxEnergy = 1, GiftStep = 1;

    /// <summary>
    /// The daily timer's scene values. A passing day adds one to a counter whose maximum is one, so
    /// the day-end step brings it straight back to zero while the timer keeps counting the next day:
    /// the extra gift's wait goes back to 30 seconds once per day, never again on the next visit of
    /// the home screen (a step of 10 would leave 9 above the maximum, and the next home screen would
    /// run the whole day-end chain once more). The panel pops up at the top of each hour left: the
    /// minutes of the time left never reach 60, so any spacing from 60 on means once an hour.
    /// </summary>
    public const int MaxDay = 1, DayStep = 1, MinutesBetweenPopUps = 60;

    /// <summary>Star prices of the trails, card by card: the first is free, the last takes a long while.</summary>
    public static readonly int[] TrailPrices = { 0, 30, 60, 100, 160, 250, 380, 550, 800, 1150, 1600, 2400 };

    private static readonly Vector2 CardSize = new(130f, 128f);
    // The trail's picture, between the name at the card's top and the price or equip control below.
    private static readonly Vector2 LookCentre = new(0f, 6f), LookSize = new(122f, 60f);
    // Pixels per world unit in the cards' pictures: a little under the run's 60, so the widest trails fit.
    private const float SwatchScale = 40f;

    /// <summary>Adds the economy to a home scene whose canvas holds the trail shop and the extra gift panel.</summary>
    public static GameObject Add(Scene scene, GameObject stylePanel, GameObject giftPanel)
    {
        // Its own canvas above the home screen's, so the refusal message shows over the open shop.
        var economy = UiKit.Canvas(scene, "Economy", 1);
        var energy = economy.AddComponent<energyManageer>();
        var daily = economy.AddComponent<BackgroundTimer>();
        economy.AddComponent<TimeMaster>();
        var shop = economy.AddComponent<tailChange>();

        // Child 0: templates, never shown themselves (their holder stays switched off).
        var templates = scene.CreateObject("Templates", economy);
        templates.SetActive(false);
        var cards = scene.CreateObject("TrailCards", templates);
        var gift = GiftEffect(scene, templates);
        // Child 1: the shop's refusal message.
        RefusalMessage(scene, economy);

        energy.maxEnergy = MaxEnergy;
        energy.increaseNumberEnergy = GiftStep;
        energy.giftPrefab = gift;
        daily.maxDay = MaxDay;
        daily.increaseNumberEnergy = DayStep;
        daily.NumberOfMinutesToShowGift = MinutesBetweenPopUps;

        WireGiftPanel(giftPanel, energy);

        var shopCard = stylePanel.GetChild(0);
        var list = shopCard.GetChild(2);
        var grid = list.AddComponent<GridLayoutGroup>();
        grid.cellSize = CardSize;
        grid.columns = 3;
        grid.spacing = new Vector2(12f, 12f);
        Balance(scene, shopCard);
        UiKit.Label(scene, shopCard, "Hint", "Tap a trail to buy it, tap again to wear it", UiKit.Centre, new Vector2(0f, -340f),
            new Vector2(420f, 36f), 19f, Palette.TextSoft);

        shop.trailTemplate = cards;
        shop.trailScrollView = list;
        shop.equipColor = Palette.Cyan;
        shop.selectedColor = Palette.Gold;
        var trails = economy.Engine?.Resources.Load<GameObject>("Prefab/TrailsPanelPrefab/AllTrail");
        TrailCards(scene, cards, trails);
        return economy;
    }

    // The panel's card: 1 the countdown text, 2 the collect control (the close button 3 and the
    // advert button 4 are the home screen's).
    private static void WireGiftPanel(GameObject giftPanel, energyManageer energy)
    {
        var card = giftPanel.GetChild(0);
        energy.textTimer = card.GetChild(1).GetComponent<Text>();
        card.GetChild(2).GetComponent<Button>()!.onClick.AddListener(energy.UseEnergy);
    }

    private static void RefusalMessage(Scene scene, GameObject economy)
    {
        var refusal = UiKit.Rect(scene, economy, "RefusalMessage", UiKit.Centre, new Vector2(0f, -250f), new Vector2(380f, 84f));
        HomeUi.Deco(refusal, Palette.Danger, ImageShape.RoundedRect, 24f);
        UiKit.Label(scene, refusal, "Text", "NOT ENOUGH STARS!", UiKit.Centre, Vector2.Zero, new Vector2(380f, 84f), 30f, Palette.Night, TextAlign.Center, true);
        refusal.SetActive(false);
    }

    /// <summary>The stars held, at the shop's top left, opposite its close button.</summary>
    private static void Balance(Scene scene, GameObject shopCard)
    {
        var pill = UiKit.Rect(scene, shopCard, "Balance", UiKit.Centre, new Vector2(-160f, 334f), new Vector2(132f, 48f));
        HomeUi.Deco(pill, Palette.Night.WithAlpha(0.8f), ImageShape.RoundedRect, 24f);
        HomeUi.DecoRect(scene, pill, "Star", new Vector2(-42f, 0f), new Vector2(30f, 30f), Palette.Gold, ImageShape.Star);
        int stars = pill.Engine?.Prefs.GetInt(ResourceManager.StarScore, 0) ?? 0;
        var count = UiKit.Label(scene, pill, "Count", stars.ToString(CultureInfo.InvariantCulture), UiKit.Centre, new Vector2(16f, 0f),
            new Vector2(82f, 40f), 26f, Palette.Gold, TextAlign.Left, true);
        count.shrinkToFit = true;
        var edge = UiKit.Stretch(scene, pill, "Edge");
        HomeUi.Deco(edge, Palette.Gold.WithAlpha(0.45f), ImageShape.RoundedFrame, 24f).thickness = 2f;
        pill.AddComponent<StarBalance>().countText = count;
    }

    // ---------------------------------------------------------------- trail cards

    /// <summary>
    /// One card per trail, in trail order: its picture and name (child 0) and the part that takes
    /// the clicks (child 1) with the buy control and price (1/0), the equip control and label (1/1)
    /// and the lock (1/2).
    /// </summary>
    private static void TrailCards(Scene scene, GameObject holder, GameObject? trails)
    {
        int count = Math.Min(TrailPrices.Length, trails?.childCount ?? 0);
        if (count < TrailPrices.Length)
            holder.Engine?.Log.Write($"trail shop: {count.ToString(CultureInfo.InvariantCulture)} trails found for {TrailPrices.Length.ToString(CultureInfo.InvariantCulture)} cards; the rest are left out");
        for (int i = 0; i < count; i++) TrailCard(scene, holder, trails!.GetChild(i), TrailPrices[i]);
    }

    private static void TrailCard(Scene scene, GameObject holder, GameObject trail, int price)
    {
        var card = UiKit.Rect(scene, holder, "Card_" + trail.name, UiKit.Centre, Vector2.Zero, CardSize);
        HomeUi.Deco(card, Color.Parse("#1C2550"), ImageShape.RoundedRect, 18f);
        var property = card.AddComponent<trailProperty>();
        property.unlockPrice = price;
        property.isUnlock = 1;

        var look = UiKit.Rect(scene, card, "Look", UiKit.Centre, LookCentre, LookSize);
        var swatch = look.AddComponent<TrailSwatch>();
        swatch.trail = trail.GetComponent<TrailRenderer>();
        swatch.sparkles = trail.GetComponent<ParticleBurst>();
        swatch.pixelsPerUnit = SwatchScale;
        swatch.headColor = Palette.Cyan;
        swatch.headSize = 0.42f;
        var name = UiKit.Label(scene, look, "Name", DisplayName(trail.name), new Vector2(0.5f, 1f), new Vector2(0f, 13f), new Vector2(122f, 24f),
            18f, Palette.TextSoft, TextAlign.Center, true);
        name.shrinkToFit = true;
        name.minFontSize = 18f;

        var body = UiKit.Stretch(scene, card, "Body");
        UiKit.Image(body, Palette.PanelEdge, ImageShape.RoundedFrame, 18f).thickness = 2f;
        body.AddComponent<Button>();

        var buy = UiKit.Rect(scene, body, "Buy", UiKit.Centre, new Vector2(0f, -42f), new Vector2(112f, 32f));
        HomeUi.Deco(buy, Palette.Button, ImageShape.RoundedRect, 16f);
        var priceText = UiKit.Label(scene, buy, "Price", price.ToString(CultureInfo.InvariantCulture), UiKit.Centre, new Vector2(12f, 0f),
            new Vector2(76f, 30f), 20f, Palette.Gold, TextAlign.Center, true);
        priceText.shrinkToFit = true;
        HomeUi.DecoRect(scene, buy, "Star", new Vector2(-38f, 0f), new Vector2(22f, 22f), Palette.Gold, ImageShape.Star);

        var equip = UiKit.Rect(scene, body, "Equip", UiKit.Centre, new Vector2(0f, -42f), new Vector2(112f, 32f));
        HomeUi.Deco(equip, Palette.Cyan, ImageShape.RoundedRect, 16f);
        var label = UiKit.Label(scene, equip, "Label", "EQUIP", UiKit.Centre, Vector2.Zero, new Vector2(108f, 30f), 18f, Palette.Night, TextAlign.Center, true);
        label.shrinkToFit = true;
        label.minFontSize = 18f;
        equip.SetActive(false);

        Lock(scene, body);
    }

    /// <summary>The lock: a veil over the picture and a padlock in its corner, clear of the trail's head.</summary>
    private static void Lock(Scene scene, GameObject body)
    {
        var mark = UiKit.Rect(scene, body, "Lock", UiKit.Centre, LookCentre, LookSize);
        HomeUi.Deco(mark, Palette.Night.WithAlpha(0.35f), ImageShape.RoundedRect, 12f);
        var padlock = UiKit.Rect(scene, mark, "Padlock", UiKit.Centre, new Vector2(-44f, 12f), new Vector2(26f, 30f));
        var shackle = HomeUi.DecoRect(scene, padlock, "Shackle", new Vector2(0f, 7f), new Vector2(16f, 16f), Palette.TextMain, ImageShape.Ring);
        shackle.thickness = 3f;
        HomeUi.DecoRect(scene, padlock, "Case", new Vector2(0f, -5f), new Vector2(22f, 17f), Palette.TextMain, ImageShape.RoundedRect, 4f);
        HomeUi.DecoRect(scene, padlock, "Hole", new Vector2(0f, -5f), new Vector2(4f, 7f), Palette.Night, ImageShape.RoundedRect, 2f);
    }

    /// <summary>"Trail7_GoldDust" reads "GOLD DUST": the part after the number, its words split at capitals.</summary>
    public static string DisplayName(string objectName)
    {
        int cut = objectName.IndexOf('_');
        var word = cut >= 0 ? objectName[(cut + 1)..] : objectName;
        var sb = new StringBuilder(word.Length + 4);
        for (int i = 0; i < word.Length; i++)
        {
            if (i > 0 && char.IsUpper(word[i]) && !char.IsUpper(word[i - 1])) sb.Append(' ');
            sb.Append(char.ToUpperInvariant(word[i]));
        }
        return sb.ToString();
    }

    // ---------------------------------------------------------------- gift effect

    /// <summary>
    /// The burst of a paid-out gift, over everything on its own canvas: a flash and a ring where the
    /// panel's gift star sits, stars flying out, and "+20" rising. It lives 1.5 s.
    /// </summary>
    private static GameObject GiftEffect(Scene scene, GameObject holder)
    {
        var fx = scene.CreateObject("GiftEffect", holder);
        fx.AddComponent<Canvas>().sortingOrder = 5;
        fx.AddComponent<RectTransform>().sizeDelta = Canvas.Size;
        var centre = new Vector2(0f, 150f);

        var flash = HomeUi.DecoRect(scene, fx, "Flash", centre, new Vector2(560f, 560f), Palette.Gold.WithAlpha(0.8f), ImageShape.Glow);
        var ring = HomeUi.DecoRect(scene, fx, "Ring", centre, new Vector2(240f, 240f), Palette.Gold, ImageShape.Ring);
        ring.thickness = 8f;
        var tracks = new List<AnimationTrack>
        {
            HomeUi.Fade("Flash", Ease.EaseOut, (0f, 0f), (0.12f, 0.75f), (1f, 0f)),
            HomeUi.Scale("Ring", Ease.EaseOut, (0f, 0.2f), (0.7f, 1.6f)),
            HomeUi.Fade("Ring", Ease.EaseIn, (0f, 1f), (0.7f, 0f)),
        };
        const int stars = 10;
        for (int i = 0; i < stars; i++)
        {
            string name = "Star" + i.ToString(CultureInfo.InvariantCulture);
            float angle = MathF.Tau * (i + 0.5f) / stars;
            float reach = i % 2 == 0 ? 230f : 170f;
            var to = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach;
            HomeUi.DecoRect(scene, fx, name, centre, new Vector2(46f, 46f), i % 3 == 0 ? Color.White : Palette.Gold, ImageShape.Star);
            tracks.Add(HomeUi.Move(name, Ease.EaseOut, (0f, new Vector3(centre, 0f)), (0.9f, new Vector3(to, 0f))));
            tracks.Add(HomeUi.Scale(name, Ease.EaseOut, (0f, 0.3f), (0.25f, 1.15f), (1.3f, 0.5f)));
            tracks.Add(AnimationTrack.Of(AnimProperty.Rotation, name, Ease.Linear, (0f, 0f), (1.5f, i % 2 == 0 ? 240f : -240f)));
            tracks.Add(HomeUi.Fade(name, Ease.EaseIn, (0f, 1f), (0.9f, 1f), (1.4f, 0f)));
        }
        var amount = UiKit.Label(scene, fx, "Amount", "+" + energyManageer.GiftStars.ToString(CultureInfo.InvariantCulture), UiKit.Centre,
            centre, new Vector2(300f, 90f), 70f, Palette.Gold, TextAlign.Center, true);
        amount.shadow = Palette.Night.WithAlpha(0.8f);
        // The stars fly off to the home screen's star box, at the top left.
        var box = new Vector3(-152f, 420f, 0f);
        tracks.Add(HomeUi.Move("Amount", Ease.EaseIn, (0f, new Vector3(centre, 0f)), (0.45f, new Vector3(centre, 0f)), (1.3f, box)));
        tracks.Add(HomeUi.Scale("Amount", Ease.EaseOut, (0f, 0.4f), (0.3f, 1.15f), (0.5f, 1f), (1.3f, 0.45f)));
        tracks.Add(HomeUi.Fade("Amount", Ease.EaseIn, (0f, 1f), (1.1f, 1f), (1.4f, 0f)));
        HomeUi.Animator(fx, true, AnimationState.Tween("Burst", energyManageer.EffectLife, false, tracks.ToArray()));
        return fx;
    }
}
