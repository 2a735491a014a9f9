using System.Text.Json;

namespace ZorblyTouch.Desktop.Tests;

public class AdvertClickTests
{
    [Fact]
    public void Play_now_takes_the_player_back_at_once_and_counts_as_a_click()
    {
        using var h = new ServiceHarness();
        var d = h.Run("""
            settle
            wait 1
            click optionButton
            wait 0.3
            click optionPanel/1
            wait 0.5
            settle
            click settingPanel/0/6
            wait 0.5
            click Advert/PlayNow
            settle
            frames 1
            dump
            tap 270 600
            wait 1.2
            dump
            """);

        // Before its close button is there, the advert's own button closes it.
        Assert.NotEqual("Advert", ServiceHarness.LastObject(d[0]).GetProperty("name").GetString());
        var shown = d[0].GetProperty("device").GetProperty("adverts");
        Assert.Equal("clicked", shown[0].GetProperty("outcome").GetString());
        // The game goes on as after any closed advert: a tap on the free screen plays.
        Assert.Equal("PlayScene", d[1].GetProperty("scene").GetString());
    }
}
