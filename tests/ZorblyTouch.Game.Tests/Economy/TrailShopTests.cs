/*
 * Drives the trail shop on the home screen through clicks on its cards and checks the card's look
 * against the stored stars, unlocks and equipped trail. Each test seeds the preferences, opens the
 * style panel with OpenShop, and reads cards by child index, so a change in the panel's hierarchy
 * breaks the helpers before it breaks the rules they test. A click on a locked card tries to buy,
 * and a click on a bought one equips.
 */
using ZorblyTouch.Engine;
using ZorblyTouch.Game.Scenes;

namespace ZorblyTouch.Game.Tests.Economy;

public class TrailShopTests
{
    /// <summary>
    /// Looks HomeScript up afresh on each call, so it also works after the scene has been rebuilt.
    /// The frame after activation lets the panel run before its cards are read, and returning the
    /// same harness allows the call to sit inside a using declaration.
    /// </summary>
    private static GameHarness OpenShop(GameHarness h)
    {
        h.Frames(1);
        h.Engine.FindObjectOfType<HomeScript>()!.stylePanel!.SetActive(true);
        h.Frames(1);
        return h;
    }

    private static GameObject Card(GameHarness h, int i) => h.Path("stylePanel/0/2/" + i);
    private static GameObject Body(GameHarness h, int i) => Card(h, i).GetChild(1);
    /// <summary>
    /// Locked and Bought demand opposite states of the same three children, so a card that has
    /// switched only partly satisfies neither.
    /// </summary>
    private static bool Locked(GameHarness h, int i) => Body(h, i).GetChild(0).activeSelf && Body(h, i).GetChild(2).activeSelf && !Body(h, i).GetChild(1).activeSelf;
    private static bool Bought(GameHarness h, int i) => !Body(h, i).GetChild(0).activeSelf && !Body(h, i).GetChild(2).activeSelf && Body(h, i).GetChild(1).activeSelf;
    private static string Label(GameHarness h, int i) => Body(h, i).GetChild(1).GetChild(0).GetComponent<Text>()!.text;
    private static string Price(GameHarness h, int i) => Body(h, i).GetChild(0).GetChild(0).GetComponent<Text>()!.text;
    private static GameObject Refusal(GameHarness h) => h.Engine.FindObjectOfType<tailChange>()!.gameObject.GetChild(1);

    [Fact]
    public void A_first_launch_lists_trail_0_selected_and_every_other_trail_with_its_price_and_lock()
    {
        using var h = OpenShop(new GameHarness());
        Assert.Equal(12, h.Path("stylePanel/0/2").childCount);
        Assert.True(Bought(h, 0));
        Assert.Equal("SELECTED", Label(h, 0));
        for (int i = 1; i < 12; i++)
        {
            Assert.True(Locked(h, i), "card " + i);
            Assert.Equal(EconomySceneParts.TrailPrices[i].ToString(), Price(h, i));
        }
        // Dearer card by card, the last one many runs away.
        for (int i = 1; i < 12; i++) Assert.True(EconomySceneParts.TrailPrices[i] > EconomySceneParts.TrailPrices[i - 1]);
        Assert.True(EconomySceneParts.TrailPrices[11] >= 1000);
    }

    [Fact]
    public void Buying_with_exactly_the_price_leaves_0_stars_and_a_bought_card_that_the_next_click_equips()
    {
        // Exactly the price is the lowest balance that must be accepted, which catches a strict
        // comparison in the purchase.
        using var h = OpenShop(ExtraGiftTests.Home(p => p.SetInt("starScore", EconomySceneParts.TrailPrices[3])));
        h.Click(Body(h, 3));
        Assert.Equal(0, h.Prefs.GetInt("starScore", -1));
        Assert.Equal("0", h.Path("TopPanel/1/1").GetComponent<Text>()!.text);
        Assert.Equal(1, h.Prefs.GetInt("unlockTail3", -1));
        Assert.True(Bought(h, 3));
        Assert.Equal("EQUIP", Label(h, 3));
        // Buying must not equip: trail 0 stays stored as the equipped one until the second click.
        Assert.Equal(0, h.Prefs.GetInt("euipTail", -1));
        Assert.False(Refusal(h).activeSelf);

        h.Click(Body(h, 3));
        Assert.Equal(3, h.Prefs.GetInt("euipTail", -1));
        Assert.Contains("quiptail", h.Log.Lines);
        Assert.Equal(0, h.Prefs.GetInt("starScore", -1));
        // The labels are read a frame later, when SELECTED must have moved from card 0 to card 3.
        h.Frames(1);
        Assert.Equal("SELECTED", Label(h, 3));
        Assert.Equal("EQUIP", Label(h, 0));
    }

    [Fact]
    public void One_star_too_few_says_no_for_2_seconds_and_changes_nothing_even_after_a_rebuild()
    {
        int price = EconomySceneParts.TrailPrices[5];
        // One below the price is the highest balance that must be refused.
        using var h = OpenShop(ExtraGiftTests.Home(p => p.SetInt("starScore", price - 1)));
        h.Click(Body(h, 5));
        Assert.True(Refusal(h).activeSelf);
        Assert.Equal(price - 1, h.Prefs.GetInt("starScore", -1));
        Assert.Equal(0, h.Prefs.GetInt("unlockTail5", -1));
        Assert.True(Locked(h, 5));
        // The waits add up to 1.8 s and then 2.1 s, on either side of the 2 seconds for which the
        // refusal shows.
        h.Wait(1.8f);
        Assert.True(Refusal(h).activeSelf);
        h.Wait(0.3f);
        Assert.False(Refusal(h).activeSelf);

        // Reloading the home scene rebuilds the cards from the preferences, so an unlock that had
        // slipped into storage would show here.
        h.Engine.LoadScene(GameSetup.HomeScene);
        h.Frames(1);
        OpenShop(h);
        Assert.True(Locked(h, 5));
        Assert.Equal(price - 1, h.Prefs.GetInt("starScore", -1));
    }

    [Fact]
    public void Clicking_the_equipped_trail_equips_it_again_and_nothing_visible_changes()
    {
        using var h = OpenShop(ExtraGiftTests.Home(p => { p.SetInt("unlockTail7", 1); p.SetInt("euipTail", 7); p.SetInt("starScore", 50); }));
        Assert.Equal("SELECTED", Label(h, 7));
        Assert.Equal("EQUIP", Label(h, 0));
        // Only lines logged after this point count, so the check sees exactly one equip from this
        // click.
        int logged = h.Log.Lines.Count;
        h.Click(Body(h, 7));
        h.Frames(1);
        Assert.Single(h.Log.Lines.Skip(logged), l => l == "quiptail");
        Assert.Equal(7, h.Prefs.GetInt("euipTail", -1));
        Assert.Equal(50, h.Prefs.GetInt("starScore", -1));
        Assert.Equal("SELECTED", Label(h, 7));
        Assert.True(Bought(h, 7));
    }

    [Fact]
    public void Each_card_shows_its_own_trail()
    {
        using var h = OpenShop(new GameHarness());
        var trails = h.Engine.Resources.Load<GameObject>("Prefab/TrailsPanelPrefab/AllTrail")!;
        for (int i = 0; i < 12; i++)
        {
            var swatch = Card(h, i).GetChild(0).GetComponent<TrailSwatch>()!;
            // Compares references, not looks: child i of the AllTrail prefab must be the trail on
            // card i, so the prefab's child order and the card order have to change together.
            Assert.Same(trails.GetChild(i).GetComponent<TrailRenderer>(), swatch.trail);
        }
    }
}
