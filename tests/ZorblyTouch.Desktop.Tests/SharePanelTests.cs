/*
 * Plays one scripted headless session that presses the share button, then checks the result from
 * three sides: the device's list of shares, the PNG in the cache folder, and the panel's own
 * objects. The script's two `dump` lines give the snapshots: d[0] is taken with the panel open,
 * d[1] after copying and closing.
 */
using System.Buffers.Binary;

namespace ZorblyTouch.Desktop.Tests;

public class SharePanelTests
{
    [Fact]
    public void A_share_in_the_headless_host_is_recorded_and_shown_in_the_panel_with_the_picture_from_the_cache()
    {
        using var h = new ServiceHarness();
        var d = h.Run("""
            frames 1
            settle
            wait 1
            click shareButton
            wait 1.1
            dump
            click SharePanel/Card/CopyText
            click SharePanel/Close
            frames 1
            dump
            """);
        var share = d[0].GetProperty("device").GetProperty("shares")[0];
        string file = share.GetProperty("file").GetString()!;
        Assert.Equal(Path.Combine(h.CacheDir, "sharedimg.png"), file);
        Assert.Equal("Skellwin", share.GetProperty("subject").GetString());
        Assert.Equal(9, share.GetProperty("text").GetString()!.Split('\n').Length);

        var png = File.ReadAllBytes(file);
        // A PNG opens with an 8-byte signature, then a 4-byte length and the 4-byte name IHDR, so
        // width starts at byte 16 and height at 20, both big-endian.
        Assert.Equal((540, 960), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        Assert.Equal((8, 2), (png[24], png[25]));

        var panel = ServiceHarness.LastObject(d[0]);
        Assert.Equal("SharePanel", panel.GetProperty("name").GetString());
        Assert.Equal("Skellwin", ServiceHarness.Find(d[0], "Subject")!.Value.GetProperty("text").GetString());
        Assert.NotEqual("SharePanel", ServiceHarness.LastObject(d[1]).GetProperty("name").GetString());
        // A scripted run leaves the machine's clipboard alone, and says so.
        Assert.Contains(d[1].GetProperty("log").EnumerateArray(), l => l.GetString()!.StartsWith("share panel: copy text"));
    }
}
