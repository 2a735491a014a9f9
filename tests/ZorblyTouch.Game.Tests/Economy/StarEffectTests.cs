/*
 * Checks how collected stars fly to the counter and when they reach the saved total. Each test
 * starts a run through RunRig with a chosen starScore, asks the CollectingEffectController for
 * icons, steps frames or seconds, then compares the stored stars, the counter text and the icon
 * list. The controller is reached through its static instance, so a harness must be started before
 * any helper here touches it. Stars are credited on arrival, not on collection, and the waits are
 * chosen to fall on either side of that moment.
 */
using System.Numerics;
using ZorblyTouch.Engine;
using ZorblyTouch.Game.Tests.Run;
using SoundMode = ZorblyTouch.Game.CollectingAnimation.PLAY_SOUND_MODE;
using Spread = ZorblyTouch.Game.CollectingAnimation.EXPANSION_MODE;

namespace ZorblyTouch.Game.Tests.Economy;

public class StarEffectTests
{
    private static GameHarness Run(int stars)
    {
        var h = RunRig.Start(prepare: p => p.SetInt("starScore", stars));
        h.Frames(1);
        return h;
    }

    private static CollectingEffectController Effect => CollectingEffectController._instance!;
    /// <summary>
    /// The fallback of -1 keeps a missing key apart from a stored 0.
    /// </summary>
    private static int Stars(GameHarness h) => h.Prefs.GetInt("starScore", -1);
    private static string CounterText() => Effect._itemDisplayer!.GetChild(1).GetComponent<Text>()!.text;

    [Theory]
    [InlineData(GameSetup.PlayScene)]
    [InlineData(GameSetup.LevelScene)]
    public void The_counter_starts_with_the_stored_stars(string scene)
    {
        using var h = RunRig.Start(scene, p => p.SetInt("starScore", 57));
        h.Frames(1);
        Assert.Equal("57", CounterText());
    }

    [Fact]
    public void One_star_starts_where_it_was_drawn_and_counts_on_arrival_about_1_s_later()
    {
        using var h = Run(5);
        var world = new Vector3(1.5f, 2f, 0f);
        var onCanvas = h.Engine.MainCamera!.WorldToScreenPoint(world);
        Effect.CollectItemAtPosition(1, world);
        var icon = Assert.Single(Effect._itemList);
        Assert.Same(Effect._popPosition, icon.transform.parent);
        Assert.Equal(onCanvas.X, Effect._popPosition!.position.X, 3);
        // The spawn point is compared in canvas space: the world position goes through the main
        // camera first, and the icon hangs under _popPosition, which has to sit at the result.
        Assert.Equal(onCanvas.Y, Effect._popPosition.position.Y, 3);
        Assert.True(icon._image!.enabled);
        // The two waits bracket the arrival: nothing is counted at 0.9 s, and the star is in by
        // 1.1 s.
        h.Wait(0.9f);
        Assert.Equal(5, Stars(h));
        Assert.False(icon.IsDestroyed);
        h.Wait(0.2f);
        Assert.Equal(6, Stars(h));
        Assert.Equal("6", CounterText());
        Assert.True(icon.IsDestroyed);
        Assert.False(icon._animationRunning);
    }

    [Fact]
    public void Two_stars_a_tenth_apart_both_arrive()
    {
        using var h = Run(0);
        Effect.CollectItemAtPosition(1, new Vector3(-2f, 0f, 0f));
        h.Frames(4);
        Effect.CollectItemAtPosition(1, new Vector3(2f, 1f, 0f));
        h.Wait(1.5f);
        Assert.Equal(2, Stars(h));
        // Both icons have landed by now and are still in _itemList, so its count tells how many
        // were spawned, not how many are in flight.
        Assert.Equal(2, Effect._itemList.Count);
    }

    [Fact]
    public void A_burst_of_3_spawns_an_icon_every_0_2_s()
    {
        using var h = Run(10);
        Effect.CollectItemAtPosition(3, Vector3.Zero);
        // The first icon appears inside the call itself, so the list starts at 1. The second comes
        // on frame 8 and the third on frame 16; sampling at 7 and 8 frames of each interval
        // catches a spawn that is one frame early or late.
        var made = new List<int> { Effect._itemList.Count };
        for (int i = 0; i < 2; i++)
        {
            h.Frames(7);
            made.Add(Effect._itemList.Count);
            h.Frames(1);
            made.Add(Effect._itemList.Count);
        }
        Assert.Equal(new[] { 1, 1, 2, 2, 3 }, made);
        h.Wait(1.5f);
        Assert.Equal(13, Stars(h));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void No_quantity_spawns_nothing(int quantity)
    {
        using var h = Run(3);
        Effect.CollectItemAtPosition(quantity, Vector3.Zero);
        // The wait is long enough for a delayed spawn or a late payment to show up as well.
        h.Wait(1.5f);
        Assert.Empty(Effect._itemList);
        Assert.Equal(3, Stars(h));
    }

    [Fact]
    public void The_counter_text_always_equals_the_stored_stars()
    {
        using var h = Run(20);
        Effect.CollectItemAtPosition(3, Vector3.Zero);
        var seen = new HashSet<int>();
        for (int i = 0; i < 80; i++)
        {
            h.Frames(1);
            Assert.Equal(Stars(h).ToString(), CounterText());
            seen.Add(Stars(h));
        }
        // Seeing all four totals proves that the stars land one by one; a single jump from 20 to
        // 23 would leave 21 and 22 out.
        Assert.Equal(new[] { 20, 21, 22, 23 }, seen.OrderBy(n => n));
    }

    [Theory]
    [InlineData(Spread.UPWARD)]
    [InlineData(Spread.EXPLOSION)]
    public void The_drift_slows_from_its_first_step(Spread mode)
    {
        using var h = Run(0);
        Effect._expansionMode = mode;
        Effect.CollectItemAtPosition(1, Vector3.Zero);
        var icon = Effect._itemList[0].transform;
        var start = Effect._popPosition!.position;
        // The first drift step is already taken when the collect call returns, so the offset from
        // the pop position is step 0, and the loop adds ten more.
        var steps = new List<Vector3> { icon.position - start };
        // One fixed step a frame, so each frame shows exactly one drift step.
        for (int i = 0; i < 10; i++)
        {
            var before = icon.position;
            h.Engine.Step(GameTime.FixedStep, default);
            steps.Add(icon.position - before);
        }
        if (mode == Spread.UPWARD)
        {
            Assert.Equal(8f, steps[0].Y, 4);
            Assert.All(steps, s => Assert.Equal(steps[0].X, s.X, 4)); // the sideways step does not slow
            Assert.InRange(MathF.Abs(steps[0].X), 0f, 1.5f);
        }
        else
        {
            Assert.InRange(MathF.Abs(steps[0].Y), 0f, 4f);
            // A step that starts at exactly 0 on an axis cannot shrink, so the strict comparison
            // is waived for it.
            Assert.True(MathF.Abs(steps[^1].X) < MathF.Abs(steps[0].X) || steps[0].X == 0f);
        }
        for (int i = 1; i < steps.Count; i++)
            Assert.True(MathF.Abs(steps[i].Y) < MathF.Abs(steps[i - 1].Y) || steps[0].Y == 0f);
        // e^(-4t), t advancing 0.04 a fixed step: each step is e^-0.16 of the one before
        Assert.Equal(steps[2].Y * MathF.Exp(-0.16f), steps[3].Y, 3);
    }

    [Theory]
    [InlineData(SoundMode.NONE, 0, 0)]
    [InlineData(SoundMode.AT_BEGINNING, 2, 0)]
    [InlineData(SoundMode.AT_THE_END, 0, 2)]
    public void The_effect_sound_plays_per_icon_at_the_chosen_moment(SoundMode mode, int atStart, int atEnd)
    {
        using var h = Run(0);
        Effect._playSoundMode = mode;
        Effect.CollectItemAtPosition(2, Vector3.Zero);
        // At 0.5 s both icons are out, the second since 0.2 s, but neither has arrived, so only
        // sounds made at the start can be counted. By 1.7 s both have landed.
        h.Wait(0.5f);
        Assert.Equal(atStart, h.Sounds().Count("AUDIO/STAR"));
        h.Wait(1.2f);
        Assert.Equal(atStart + atEnd, h.Sounds().Count("AUDIO/STAR"));
        Assert.Equal(2, Stars(h));
    }

    [Fact]
    public void Leaving_the_run_drops_icons_still_in_flight()
    {
        using var h = Run(8);
        Effect.CollectItemAtPosition(2, Vector3.Zero);
        h.Wait(0.5f);
        // Both icons are in flight at 0.5 s. Changing the scene here must cancel their payment, so
        // the total stays at 8 even after their arrival time has passed.
        h.Engine.LoadScene(GameSetup.LevelScene);
        h.Wait(1.5f);
        Assert.Equal(8, h.Prefs.GetInt("starScore", -1));
    }
}
