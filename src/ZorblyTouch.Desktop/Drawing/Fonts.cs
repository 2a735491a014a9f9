namespace ZorblyTouch.Desktop.Drawing;

/// <summary>A regular font file and, when one sits beside it, its bold companion.</summary>
public readonly record struct FontFiles(string? Regular, string? Bold);

/// <summary>
/// Chooses the font files to draw with: the game's own (assets/fonts), the same on every system;
/// a font of the machine only when that one is missing or damaged.
/// </summary>
public static class FontLocator
{
    /// <summary>The game's own font, in the assets folder, with its licence beside it.</summary>
    public const string ShippedFolder = "fonts", ShippedRegular = "Comfortaa-Regular.ttf", ShippedBold = "Comfortaa-Bold.ttf";

    /// <summary>The shipped regular and bold files under <paramref name="assetsDir"/>.</summary>
    public static FontFiles Shipped(string assetsDir) =>
        new(Path.Combine(assetsDir, ShippedFolder, ShippedRegular), Path.Combine(assetsDir, ShippedFolder, ShippedBold));

    /// <summary>
    /// The fonts to try, best first: <paramref name="overridePath"/> when given, then the shipped
    /// font, then the first family found in <paramref name="systemFolders"/> (searched only when
    /// it is reached).
    /// </summary>
    public static IEnumerable<FontFiles> Choices(string? overridePath, string assetsDir, IReadOnlyList<string> systemFolders)
    {
        if (!string.IsNullOrEmpty(overridePath)) yield return new FontFiles(overridePath, null);
        yield return Shipped(assetsDir);
        var system = Find(null, systemFolders);
        if (system.Regular != null) yield return system;
    }

    // Regular and bold file names of the families we like, best first.
    private static readonly (string regular, string bold)[] Families =
    {
        ("DejaVuSans.ttf", "DejaVuSans-Bold.ttf"),
        ("LiberationSans-Regular.ttf", "LiberationSans-Bold.ttf"),
        ("NotoSans-Regular.ttf", "NotoSans-Bold.ttf"),
        ("Ubuntu-R.ttf", "Ubuntu-B.ttf"),
        ("Cantarell-Regular.ttf", "Cantarell-Bold.ttf"),
        ("Cantarell-Regular.otf", "Cantarell-Bold.otf"),
        ("segoeui.ttf", "segoeuib.ttf"),
        ("arial.ttf", "arialbd.ttf"),
        ("Arial.ttf", "Arial Bold.ttf"),
    };

    /// <summary>The usual font folders of this platform.</summary>
    public static IReadOnlyList<string> SystemFolders()
    {
        if (OperatingSystem.IsWindows())
        {
            string windir = Environment.GetEnvironmentVariable("WINDIR") ?? @"C:\Windows";
            return [Path.Combine(windir, "Fonts")];
        }
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return ["/System/Library/Fonts/Supplemental", "/System/Library/Fonts", "/Library/Fonts", Path.Combine(home, "Library", "Fonts")];
        return ["/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".local", "share", "fonts"), Path.Combine(home, ".fonts")];
    }

    /// <summary>
    /// A font of the machine: <paramref name="overridePath"/> when given (without a bold face),
    /// otherwise the first family found in <paramref name="folders"/> (searched with their subfolders).
    /// </summary>
    public static FontFiles Find(string? overridePath, IReadOnlyList<string> folders)
    {
        if (!string.IsNullOrEmpty(overridePath)) return new FontFiles(overridePath, null);

        // The common Debian location first, so the usual case costs no folder walk.
        const string dejaVu = "/usr/share/fonts/truetype/dejavu/";
        if (folders.Contains("/usr/share/fonts") && File.Exists(dejaVu + "DejaVuSans.ttf"))
            return new FontFiles(dejaVu + "DejaVuSans.ttf", File.Exists(dejaVu + "DejaVuSans-Bold.ttf") ? dejaVu + "DejaVuSans-Bold.ttf" : null);

        var byName = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder)) continue;
            try
            {
                foreach (var f in Directory.EnumerateFiles(folder, "*.*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }))
                {
                    string name = Path.GetFileName(f);
                    if (name.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                        byName.TryAdd(name, f);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable font folder only means fewer fonts to choose from.
            }
        }
        foreach (var (regular, bold) in Families)
            if (byName.TryGetValue(regular, out var r))
                return new FontFiles(r, byName.GetValueOrDefault(bold));
        return new FontFiles(null, null);
    }
}
