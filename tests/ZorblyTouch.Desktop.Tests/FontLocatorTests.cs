/*
 * Checks which font files FontLocator.Find picks from a folder tree, with and without an override.
 * Every test fills a temporary tree with empty files, so the choice can rest on names alone.
 */
using ZorblyTouch.Desktop.Drawing;

namespace ZorblyTouch.Desktop.Tests;

public sealed class FontLocatorTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zorbly-fonts-" + Guid.NewGuid().ToString("N"));

    public FontLocatorTests() { Directory.CreateDirectory(Path.Combine(_dir, "truetype", "x")); }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Touch(string name)
    {
        string p = Path.Combine(_dir, "truetype", "x", name);
        File.WriteAllBytes(p, []);
        return p;
    }

    [Fact]
    public void Finds_the_preferred_family_in_subfolders_with_its_bold()
    {
        // A competing family, which must lose to LiberationSans although it is there too.
        Touch("Ubuntu-R.ttf");
        string regular = Touch("LiberationSans-Regular.ttf");
        string bold = Touch("LiberationSans-Bold.ttf");
        Assert.Equal(new FontFiles(regular, bold), FontLocator.Find(null, [_dir, "/no/such/folder"]));
    }

    [Fact]
    public void Override_wins_and_nothing_found_is_null()
    {
        Assert.Equal(new FontFiles(null, null), FontLocator.Find(null, [_dir]));
        Touch("NotoSans-Regular.ttf");
        Assert.Equal(new FontFiles("/my/font.ttf", null), FontLocator.Find("/my/font.ttf", [_dir]));
        // NotoSans has no bold file here, so Bold stays null and no other family's is borrowed.
        Assert.Null(FontLocator.Find(null, [_dir]).Bold);
    }
}
