/*
 * Builds the package for one system and reports its sizes. Make empties the stage and picks the
 * layout; each layout copies the published program through CopyProgram, adds its own extras
 * (installer and menu data, a readme, or a bundle's metadata), archives the stage and returns a
 * Made. Identity holds the names that must agree between folders, templates and metadata. A
 * missing input ends the run with a PackageException.
 */
using System.Globalization;
using System.Text;
using System.Xml.Linq;

namespace ZorblyTouch.Packager;

/// <summary>The names the packages give the game on every system.</summary>
public static class Identity
{
    /// <summary>The application's id (menu entry, icons, AppStream, macOS bundle), after the game's own domain.</summary>
    public const string AppId = "example.zorblytouch.ZorblyTouch";
    /// <summary>
    /// Also the top folder of the Windows zip and, with .app, of the macOS bundle.
    /// </summary>
    public const string Name = "Zorbly Touch";
    /// <summary>The command an install puts on the path.</summary>
    public const string Command = "zorbly-touch";
    /// <summary>The installed game's folder in the data home, apart from the saved progress ("zorbly-touch").</summary>
    public const string InstallDir = "zorbly-touch-game";
    /// <summary>
    /// Must equal the published program's file name without .exe, since CopyProgram looks for it;
    /// the macOS bundle uses it for its executable and icon entries too.
    /// </summary>
    public const string Program = "ZorblyTouch";
    public const string Homepage = "https://zorblytouch.example/";

    /// <summary>The icon sizes of the hicolor theme that are written.</summary>
    public static readonly int[] LinuxIconSizes = { 16, 22, 24, 32, 48, 64, 128, 256, 512 };
}

/// <summary>
/// Root is the folder that holds assets/icon.png. Version goes unchanged into archive names,
/// templates and Info.plist; Date only fills the templates.
/// </summary>
public sealed record Inputs(string Root, string PublishDir, string Version, DateTime Date);

/// <summary>What a package holds, for the report.</summary>
public sealed record Made(string Archive, long ArchiveBytes, long ProgramBytes, long LibraryBytes, long AssetsBytes)
{
    /// <summary>
    /// Leaves out icons, readme and installer files, so it is the size of the game and not of the
    /// whole unpacked package.
    /// </summary>
    public long GameBytes => ProgramBytes + LibraryBytes + AssetsBytes;

    /// <summary>
    /// The raylib line is dropped when LibraryBytes is 0, which means that no library lay beside
    /// the program.
    /// </summary>
    public string Describe() =>
        $"package: {Archive}\n" +
        $"  archive  {Mib(ArchiveBytes)}\n" +
        $"  program  {Mib(ProgramBytes)}\n" +
        (LibraryBytes > 0 ? $"  raylib   {Mib(LibraryBytes)}\n" : "") +
        $"  assets   {Mib(AssetsBytes)}\n" +
        $"  unpacked {Mib(GameBytes)} (program, window library, assets)";

    /// <summary>
    /// 1572864 bytes give "1.5 MiB", with a point whatever the machine's culture.
    /// </summary>
    private static string Mib(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) + " MiB";
}

/// <summary>Lays out each system's package in a staging folder and archives it.</summary>
public static class Layouts
{
    /// <summary>
    /// The stage is deleted with all it holds, so it must be a folder kept for this use alone. The
    /// publish folder is checked first, so a wrong path costs nothing. A target name other than
    /// linux or windows gets the macOS layout.
    /// </summary>
    public static Made Make(Target target, Inputs inputs, string stage, string outDir)
    {
        if (!Directory.Exists(inputs.PublishDir)) throw new PackageException($"no publish folder at {inputs.PublishDir}");
        if (Directory.Exists(stage)) Directory.Delete(stage, recursive: true);
        Directory.CreateDirectory(stage);
        return target.Name switch
        {
            "linux" => Linux(target, inputs, stage, outDir),
            "windows" => Windows(target, inputs, stage, outDir),
            _ => MacOs(target, inputs, stage, outDir),
        };
    }

    /// <summary>
    /// The extension comes with its dot.
    /// </summary>
    private static string ArchiveName(Target target, Inputs inputs, string extension) =>
        $"zorbly-touch-{inputs.Version}-{target.PackageName}{extension}";

    // ------------------------------------------------------------------ Linux

    private static Made Linux(Target target, Inputs inputs, string stage, string outDir)
    {
        // The same text as the archive's name without its extension, so each version unpacks into
        // a folder of its own.
        string top = $"zorbly-touch-{inputs.Version}-{target.PackageName}";
        string dir = Path.Combine(stage, top);
        string game = Path.Combine(dir, "game");
        var (program, library) = CopyProgram(inputs.PublishDir, game, Identity.Program, "libraylib.so");
        string assets = Path.Combine(game, "assets");

        // The templates are read from beside the running packager, not from the source root.
        string templates = Path.Combine(AppContext.BaseDirectory, "linux");
        var values = Values(inputs);
        WriteText(Path.Combine(dir, "install.sh"), Fill(File.ReadAllText(Path.Combine(templates, "install.sh")), values));
        // WriteText leaves an ordinary file. The mode has to be set before TarGz runs, because
        // that takes it from the disk.
        Archives.MarkExecutable(Path.Combine(dir, "install.sh"));
        WriteText(Path.Combine(dir, "share", "applications", Identity.AppId + ".desktop"), Fill(File.ReadAllText(Path.Combine(templates, "app.desktop")), values));
        WriteText(Path.Combine(dir, "share", "metainfo", Identity.AppId + ".metainfo.xml"), Fill(File.ReadAllText(Path.Combine(templates, "app.metainfo.xml")), values));
        string icon = SourceIcon(inputs);
        foreach (int size in Identity.LinuxIconSizes)
            Icons.WritePng(icon, size, Path.Combine(dir, "share", "icons", "hicolor", $"{size}x{size}", "apps", Identity.AppId + ".png"));
        // The options and paths named here must match what the install.sh template does.
        WriteText(Path.Combine(dir, "README.txt"), $"""
            {Identity.Name} {inputs.Version} for Linux (x64)

            Install it for yourself (no root needed):  ./install.sh
            Then start it from the menu (Games) or with: {Identity.Command}
            Remove it again:                           ./install.sh --uninstall
                                                       (or ~/.local/share/{Identity.InstallDir}/uninstall.sh)
            Play without installing:                   ./game/{Identity.Program}

            The game goes to ~/.local/share/{Identity.InstallDir}, the command to ~/.local/bin,
            the menu entry, icons and AppStream data below ~/.local/share ($XDG_DATA_HOME when
            set). Saved progress stays in ~/.local/share/zorbly-touch, also when it is removed.
            The window needs OpenGL, X11 and (for sound) ALSA or PulseAudio; on Debian or Ubuntu:
              apt-get install libgl1 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2 fonts-dejavu-core

            """);

        string archive = Path.Combine(outDir, ArchiveName(target, inputs, ".tar.gz"));
        Archives.TarGz(stage, top, archive);
        return new Made(archive, new FileInfo(archive).Length, program, library, Archives.SizeOf(assets));
    }

    // ------------------------------------------------------------------ Windows

    private static Made Windows(Target target, Inputs inputs, string stage, string outDir)
    {
        // Without a version, so a newer zip unpacked in the same place lands in the same folder.
        string top = Identity.Name;
        string dir = Path.Combine(stage, top);
        var (program, library) = CopyProgram(inputs.PublishDir, dir, Identity.Program + ".exe", "raylib.dll");
        // The line endings are set to CRLF at the end, so the text does not depend on how this
        // source was saved.
        WriteText(Path.Combine(dir, "README.txt"), $"""
            {Identity.Name} {inputs.Version} for Windows (x64)

            Unpack the folder anywhere and start {Identity.Program}.exe. Keep the assets folder beside it.
            Saved progress lives in %APPDATA%\ZorblyTouch.

            """.ReplaceLineEndings("\r\n"));
        string archive = Path.Combine(outDir, ArchiveName(target, inputs, ".zip"));
        Archives.Zip(stage, top, archive);
        return new Made(archive, new FileInfo(archive).Length, program, library, Archives.SizeOf(Path.Combine(dir, "assets")));
    }

    // ------------------------------------------------------------------ macOS

    private static Made MacOs(Target target, Inputs inputs, string stage, string outDir)
    {
        string top = Identity.Name + ".app";
        string contents = Path.Combine(stage, top, "Contents");
        string macOs = Path.Combine(contents, "MacOS");
        string resources = Path.Combine(contents, "Resources");
        // The program in MacOS, its content in Resources (where the program looks inside a bundle).
        var (program, library) = CopyProgram(inputs.PublishDir, macOs, Identity.Program, "libraylib.dylib", assetsTo: Path.Combine(resources, "assets"));
        Directory.CreateDirectory(resources);
        // CFBundleIconFile names this file without its extension, so both use Identity.Program.
        File.WriteAllBytes(Path.Combine(resources, Identity.Program + ".icns"), Icons.Icns(SourceIcon(inputs)));
        WriteText(Path.Combine(contents, "Info.plist"), InfoPlist(inputs));
        // The first four characters repeat CFBundlePackageType.
        WriteText(Path.Combine(contents, "PkgInfo"), "APPL????");
        string archive = Path.Combine(outDir, ArchiveName(target, inputs, ".zip"));
        Archives.Zip(stage, top, archive);
        return new Made(archive, new FileInfo(archive).Length, program, library, Archives.SizeOf(Path.Combine(resources, "assets")));
    }

    /// <summary>
    /// Building the list from XML elements escapes characters such as &amp; in the values.
    /// </summary>
    private static string InfoPlist(Inputs inputs)
    {
        var dict = new XElement("dict");
        // A plist dict is a flat run of pairs, so each key must be followed directly by its value.
        // A bool becomes an empty <true/> or <false/> element, anything else a <string>.
        void Add(string key, object value)
        {
            dict.Add(new XElement("key", key));
            dict.Add(value is bool b ? new XElement(b ? "true" : "false") : new XElement("string", value));
        }
        Add("CFBundleName", Identity.Name);
        Add("CFBundleDisplayName", Identity.Name);
        Add("CFBundleIdentifier", Identity.AppId);
        Add("CFBundleVersion", inputs.Version);
        Add("CFBundleShortVersionString", inputs.Version);
        Add("CFBundleExecutable", Identity.Program);
        Add("CFBundleIconFile", Identity.Program);
        Add("CFBundlePackageType", "APPL");
        Add("CFBundleInfoDictionaryVersion", "6.0");
        Add("LSApplicationCategoryType", "public.app-category.arcade-games");
        Add("LSMinimumSystemVersion", "13.0");
        Add("NSHighResolutionCapable", true);
        var doc = new XDocument(
            new XDocumentType("plist", "-//Apple//DTD PLIST 1.0//EN", "http://www.apple.com/DTDs/PropertyList-1.0.dtd", null),
            new XElement("plist", new XAttribute("version", "1.0"), dict));
        // XDocument.ToString leaves out the XML declaration, so it is put in front here; its UTF-8
        // matches what WriteText writes.
        return "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n" + doc.ToString() + "\n";
    }

    // ------------------------------------------------------------------ shared

    /// <summary>
    /// Copies the publish folder's program, window library (when it lies beside the program rather
    /// than inside it) and assets; debugging symbols stay behind. Returns the program's and the
    /// library's sizes.
    /// </summary>
    private static (long program, long library) CopyProgram(string publish, string to, string programName, string libraryName, string? assetsTo = null)
    {
        // Program and assets are both checked before the first copy.
        string program = Path.Combine(publish, programName);
        if (!File.Exists(program)) throw new PackageException($"the publish folder {publish} has no {programName}");
        if (!Directory.Exists(Path.Combine(publish, "assets"))) throw new PackageException($"the publish folder {publish} has no assets");
        Directory.CreateDirectory(to);
        // Takes only the files directly in the publish folder; of its subfolders just assets is
        // copied, further down.
        foreach (var file in Directory.GetFiles(publish))
        {
            string name = Path.GetFileName(file);
            if (name.EndsWith(".pdb", StringComparison.Ordinal) || name.EndsWith(".dbg", StringComparison.Ordinal)) continue;
            string dest = Path.Combine(to, name);
            File.Copy(file, dest, overwrite: true);
            // The program is marked even if its published copy lacks the execute bit; other files
            // are marked only when they had it.
            if (name == programName || Archives.IsExecutable(file)) Archives.MarkExecutable(dest);
        }
        Archives.CopyTree(Path.Combine(publish, "assets"), assetsTo ?? Path.Combine(to, "assets"));
        string library = Path.Combine(to, libraryName);
        // A library that is not in the target folder counts as 0, which Describe relies on.
        return (new FileInfo(program).Length, File.Exists(library) ? new FileInfo(library).Length : 0);
    }

    private static string SourceIcon(Inputs inputs)
    {
        string icon = Path.Combine(inputs.Root, "assets", "icon.png");
        if (!File.Exists(icon)) throw new PackageException($"no icon at {icon}");
        return icon;
    }

    /// <summary>
    /// The keys stand between @ signs in the templates. Keep them to capitals and underscores, the
    /// only names Fill's check for leftovers recognises.
    /// </summary>
    private static Dictionary<string, string> Values(Inputs inputs) => new()
    {
        ["APP_ID"] = Identity.AppId,
        ["COMMAND"] = Identity.Command,
        ["INSTALL_DIR"] = Identity.InstallDir,
        ["HOMEPAGE"] = Identity.Homepage,
        ["VERSION"] = inputs.Version,
        ["DATE"] = inputs.Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
    };

    private static string Fill(string template, Dictionary<string, string> values)
    {
        var sb = new StringBuilder(template);
        foreach (var (key, value) in values) sb.Replace("@" + key + "@", value);
        string text = sb.ToString();
        int at = text.IndexOf('@');
        while (at >= 0)
        {
            int end = text.IndexOf('@', at + 1);
            if (end > at + 1 && text[(at + 1)..end].All(c => c is >= 'A' and <= 'Z' or '_'))
                throw new PackageException($"a template names an unknown value {text[at..(end + 1)]}");
            // The closing @ may open the next name, so the search goes on from it and not behind
            // it. With no further @, end is −1 and the loop stops.
            at = end;
        }
        return text;
    }

    /// <summary>
    /// Written without a byte order mark: in front of a script's "#!" it would keep the system from
    /// recognising the interpreter line.
    /// </summary>
    private static void WriteText(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
    }
}
