/*
 * Checks the packages that PackageBuilds makes: the Linux one is unpacked, run, installed and
 * uninstalled, while the Windows and macOS ones are only read as zips and never started. Tests
 * reach a package through the shared fixture, whose first use triggers the build, and do their
 * writing in scratch folders so the shared unpacked copy stays unchanged. Programs run through
 * Shell.Run, mostly with a bare environment of their own. The helpers at the end parse PNG, ICNS,
 * ICO, ELF, Mach-O and PE bytes directly, so no tool of the target system is needed.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Xml;
using System.Xml.Linq;
using Xunit.Abstractions;

namespace ZorblyTouch.Desktop.Tests;

/// <summary>The game as players get it: the package of each system, and the Linux one installed and played.</summary>
[Collection(WindowCollection.Name)]
public sealed class PackageTests(PackageBuilds packages, ITestOutputHelper output)
{
    /// <summary>
    /// One id names the menu entry, the icons and the metainfo file on Linux and is the bundle
    /// identifier on macOS, so the packaging has to change together with it.
    /// </summary>
    private const string AppId = "example.zorblytouch.ZorblyTouch";
    /// <summary>
    /// Pixel sizes looked for twice: in the unpacked package, where the PNG header must agree with
    /// the folder name, and again in the user's icon folder after installing.
    /// </summary>
    private static readonly int[] IconSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>
    /// The guard attribute tells the platform analyzer that code after an early return on this
    /// property runs on Linux, which calls such as File.GetUnixFileMode need. The packages are
    /// built and checked on x64 Linux only.
    /// </summary>
    [System.Runtime.Versioning.SupportedOSPlatformGuard("linux")]
    private static bool LinuxX64 => OperatingSystem.IsLinux() && RuntimeInformation.OSArchitecture == Architecture.X64;

    // ------------------------------------------------------------------ Linux

    [Fact]
    public void The_linux_package_holds_the_native_program_a_menu_entry_icons_and_metadata()
    {
        // Returning before the fixture's properties are touched means no package is built on other
        // systems; the test then counts as passed.
        if (!LinuxX64) return;
        string top = packages.LinuxUnpacked;
        Assert.Equal($"zorbly-touch-{Version}-linux-x64", Path.GetFileName(top));
        string game = Path.Combine(top, "game");

        // The game's folder is the program, the window library and the assets: nothing else.
        Assert.Equal(["ZorblyTouch", "libraylib.so"], Directory.GetFiles(game).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Together with the file list above, this makes the check exact: an extra file or folder
        // beside the program fails it, not only a missing one.
        Assert.Equal(["assets"], Directory.GetDirectories(game).Select(Path.GetFileName));
        Assert.True(File.Exists(Path.Combine(game, "assets", "game-config.json")));
        // The execute bit for others is the one tested, so a copy owned by a different user can
        // still be started.
        foreach (var exe in new[] { Path.Combine(game, "ZorblyTouch"), Path.Combine(top, "install.sh") })
            Assert.True((File.GetUnixFileMode(exe) & UnixFileMode.OtherExecute) != 0, exe + " is not executable");
        // The limit is 25 × 1,048,576 = 26,214,400 bytes, summed over the program, the library and
        // the assets. The shift in the message rounds down to whole MiB.
        long bytes = Directory.EnumerateFiles(game, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        Assert.True(bytes <= 25L << 20, $"the game takes {bytes >> 20} MiB unpacked");

        foreach (int size in IconSizes)
        {
            string icon = Path.Combine(top, "share", "icons", "hicolor", $"{size}x{size}", "apps", AppId + ".png");
            Assert.Equal((size, size), PngSize(File.ReadAllBytes(icon)));
        }
        // Both validators go through Validate, which lets a developer's machine lack the tool but
        // not CI.
        Validate("desktop-file-validate", Path.Combine(top, "share", "applications", AppId + ".desktop"));
        // With --no-net the validator does not look up the addresses in the metadata, so the
        // result does not depend on a connection.
        Validate("appstreamcli", "validate", "--no-net", Path.Combine(top, "share", "metainfo", AppId + ".metainfo.xml"));
    }

    /// <summary>
    /// Plays a short scripted game with the program from the package, then shows from two sides
    /// that no .NET runtime took part: by the libraries the loader opened, and by the contents of
    /// the program file itself.
    /// </summary>
    [Fact]
    public void The_native_linux_program_plays_a_script_without_dotnet()
    {
        if (!LinuxX64) return;
        string program = Path.Combine(packages.LinuxUnpacked, "game", "ZorblyTouch");
        string work = packages.Scratch("no-dotnet");
        string dump = Path.Combine(work, "state.json");
        string script = Path.Combine(work, "script.txt");
        // The dump is the script's last step, so the state file appears only if the program got
        // through everything before it. Its path is absolute and does not depend on the working
        // folder.
        File.WriteAllText(script, $"scene PlayScene\ndown 270 700\nwait 1\nup\nwait 2\ndump {dump}\n");

        // Nothing of .NET in reach: a bare environment (no DOTNET_ variables, no dotnet on the path)
        // and, where a mount namespace can be had, the .NET folder itself covered by an empty one.
        var env = new Dictionary<string, string> { ["PATH"] = "/usr/bin:/bin", ["HOME"] = work, ["LD_DEBUG"] = "libs" };
        string dotnetRoot = DotnetRoot();
        string[] run = [program, "--headless", "--script", script, "--data-dir", Path.Combine(work, "data"), "--seed", "4"];
        // For sh -c the first argument after the command text is $0, here the .NET folder, and the
        // rest are \"$@\", the program to run. The folder is covered by an empty tmpfs, checked to
        // be empty, and only then does exec replace the shell. Private propagation keeps the mount
        // inside the new namespace.
        string[] hide = ["--mount", "--propagation", "private", "sh", "-c", "mount -t tmpfs none \"$0\" && [ -z \"$(ls -A \"$0\")\" ] && exec \"$@\"", dotnetRoot];
        // A trial run with the harmless command true finds out whether this machine permits the
        // mount; having unshare installed is not enough, as it may need privileges. If the trial
        // fails, the game runs without the cover.
        bool hidden = Shell.Has("unshare") && Shell.Run("unshare", [.. hide, "true"]).code == 0;
        // Shell.Run takes the program apart from its arguments, hence run[1..] in the direct case;
        // unshare needs the program as part of its own arguments.
        var (code, text) = hidden ? Shell.Run("unshare", [.. hide, .. run], env) : Shell.Run(program, run[1..], env);
        output.WriteLine(hidden ? $"{dotnetRoot} hidden in a mount namespace" : "no mount namespace here: .NET is only kept off the path");

        Assert.True(code == 0, "the native program failed:\n" + text);
        Assert.Contains("\"scene\": \"HomeScene\"", File.ReadAllText(dump));
        Assert.Contains("\"name\": \"PlayScene\"", File.ReadAllText(dump));
        // The dynamic loader names every library it opens: no runtime, no JIT, no host.
        var loaded = text.Split('\n').Where(l => l.Contains("calling init:")).ToList();
        // This must hold before the checks below mean anything: without loader output, which
        // LD_DEBUG=libs puts on stderr and Shell.Run returns with the rest, the list would be
        // empty and the absences would pass trivially.
        Assert.Contains(loaded, l => l.Contains("libc.so"));
        foreach (var runtime in new[] { "libcoreclr", "libhostfxr", "libhostpolicy", "libclrjit", "System.Private.CoreLib", "libmono" })
            Assert.DoesNotContain(loaded, l => l.Contains(runtime));
        // Catches a library opened from the .NET folder under a name the list above does not have.
        Assert.DoesNotContain(loaded, l => l.Contains(dotnetRoot));

        // Nor is a runtime built in, as in a self-contained single file (whose host links the runtime
        // in and carries the assemblies after a bundle marker): the program is code compiled ahead.
        var elf = File.ReadAllBytes(program);
        // The section that holds managed code compiled ahead of time; finding it shows the program
        // is such a build, where the next check rules out a bundle.
        Assert.Contains("__managedcode", ElfSections(elf));
        Assert.Equal(-1, elf.AsSpan().IndexOf(SingleFileBundleMarker));
    }

    // The marker the .NET host puts before a single-file bundle's header (the SHA-256 of ".net core bundle").
    private static readonly byte[] SingleFileBundleMarker =
    [
        0x8b, 0x12, 0x02, 0xb9, 0x6a, 0x61, 0x20, 0x38, 0x72, 0x7b, 0x93, 0x02, 0x14, 0xd7, 0xa0, 0x32,
        0x13, 0xf5, 0xb9, 0xe6, 0xef, 0xae, 0x33, 0x18, 0xee, 0x3b, 0x2d, 0xce, 0x24, 0xb3, 0x6a, 0xae,
    ];

    /// <summary>
    /// Follows one installation through its whole life in a scratch home: install, play through the
    /// launcher, install again, uninstall. The steps build on each other, so their order matters.
    /// </summary>
    [Fact]
    public void The_linux_package_installs_for_the_user_plays_from_there_and_uninstalls()
    {
        if (!LinuxX64) return;
        // The space and the apostrophe make a wrongly quoted path in the scripts or the menu entry
        // fail here.
        string home = Path.Combine(packages.Scratch("install"), "a home", "it's mine");
        Directory.CreateDirectory(home);
        string share = Path.Combine(home, ".local", "share");
        string installed = Path.Combine(share, "zorbly-touch-game");
        string launcher = Path.Combine(home, ".local", "bin", "zorbly-touch");
        string entry = Path.Combine(share, "applications", AppId + ".desktop");
        // XDG_DATA_HOME is left out, so the installer has to fall back to .local/share under HOME,
        // which is where the paths above point.
        var env = new Dictionary<string, string> { ["HOME"] = home, ["PATH"] = "/usr/bin:/bin" };

        var (code, text) = Shell.Run(Path.Combine(packages.LinuxUnpacked, "install.sh"), [], env);
        Assert.True(code == 0, "install failed:\n" + text);
        Assert.True(File.Exists(Path.Combine(installed, "ZorblyTouch")));
        // LinkTarget is the text stored in the link, so the launcher must be a symbolic link
        // holding the full path; a copy of the program gives null and fails.
        Assert.Equal(Path.Combine(installed, "ZorblyTouch"), new FileInfo(launcher).LinkTarget);
        Assert.True(File.Exists(Path.Combine(share, "metainfo", AppId + ".metainfo.xml")));
        foreach (int size in IconSizes)
            Assert.True(File.Exists(Path.Combine(share, "icons", "hicolor", $"{size}x{size}", "apps", AppId + ".png")), $"no {size} px icon");
        // The menu entry runs the installed program by its quoted full path.
        Assert.Contains($"Exec=\"{installed}/ZorblyTouch\"", File.ReadAllLines(entry));
        Validate("desktop-file-validate", entry);

        // The installed command plays; a second install updates the first in place.
        string work = packages.Scratch("installed-play");
        // Script, dump and game data lie in a second scratch folder outside the home, so playing
        // leaves nothing there to upset the final file list.
        string dump = Path.Combine(work, "state.json");
        string script = Path.Combine(work, "script.txt");
        File.WriteAllText(script, $"scene PlayScene\ndown 270 700\nwait 1\nup\nwait 2\ndump {dump}\n");
        (code, text) = Shell.Run(launcher, ["--headless", "--script", script, "--data-dir", Path.Combine(work, "data")], env);
        Assert.True(code == 0, "the installed game failed:\n" + text);
        Assert.Contains("\"scene\": \"HomeScene\"", File.ReadAllText(dump));
        (code, text) = Shell.Run(Path.Combine(packages.LinuxUnpacked, "install.sh"), [], env);
        Assert.True(code == 0, "installing over an install failed:\n" + text);

        // Uninstalling takes everything it put there and leaves saved progress alone.
        string progress = Path.Combine(share, "zorbly-touch", "prefs.json");
        // Saved progress sits in zorbly-touch, beside the program's folder zorbly-touch-game. The
        // similar names make this a real test that uninstalling removes only its own folder.
        Directory.CreateDirectory(Path.GetDirectoryName(progress)!);
        File.WriteAllText(progress, "{}");
        (code, text) = Shell.Run(Path.Combine(installed, "uninstall.sh"), [], env);
        Assert.True(code == 0, "uninstall failed:\n" + text);
        Assert.False(Directory.Exists(installed));
        // The second half reads the link itself, so a launcher left pointing at the removed
        // program also counts as a leftover.
        Assert.False(File.Exists(launcher) || new FileInfo(launcher).LinkTarget != null);
        // The progress file must be the only file under the whole home, which also covers icons,
        // menu entry and metainfo without naming them. Empty folders are not counted.
        Assert.Equal([progress], Directory.EnumerateFiles(home, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Rows for the refusal test. {h} stands for the test's scratch folder, an empty home leaves
    /// HOME unset and null leaves XDG_DATA_HOME unset. The last two rows depend on what the test
    /// prepares: share already holds a zorbly-touch-game folder, while share2 does not exist, so
    /// that case gets as far as the launcher's place.
    /// </summary>
    public static TheoryData<string, string, string?, string> OddTargets => new()
    {
        // what is odd,           HOME ("" unset),  XDG_DATA_HOME,             what the refusal says
        { "no home", "", null, "HOME is not set" },
        { "a relative home", "rel/home", null, "not an absolute path" },
        { "the root as home", "/", null, "root folder" },
        { "a command in the data home", "{h}", "{h}/x$(touch {h}/pwned)", "cannot carry" },
        { "a new line in the data home", "{h}", "{h}/a\nb", "control character" },
        { "a backslash in the data home", "{h}", "{h}/a\\b", "cannot carry" },
        { "a quote in the data home", "{h}", "{h}/a\"b", "cannot carry" },
        { "a field code in the data home", "{h}", "{h}/50%u", "cannot carry" },
        { "a way up out of the data home", "{h}", "{h}/share/../..", "'..' part" },
        { "a folder of someone else's where the game goes", "{h}", "{h}/share", "is not an earlier install" },
        { "a command of someone else's where the launcher goes", "{h}", "{h}/share2", "is not the game's" },
    };

    /// <summary>
    /// A refusal has to do three things: exit with a code other than 0, give the expected reason,
    /// and leave the scratch folder with the same entries as before.
    /// </summary>
    [Theory, MemberData(nameof(OddTargets))]
    public void The_installer_refuses_odd_targets_and_writes_nothing(string why, string home, string? dataHome, string refusal)
    {
        if (!LinuxX64) return;
        string h = packages.Scratch("odd");
        // An empty folder where the game would go, standing for one that some other program made.
        // It exists in each case but is in the way only when the data home is {h}/share.
        Directory.CreateDirectory(Path.Combine(h, "share", "zorbly-touch-game"));
        Directory.CreateDirectory(Path.Combine(h, ".local", "bin"));
        // The description doubles as a switch: only a row whose text contains \"launcher\" gets
        // the foreign command file, so rewording that row changes what it tests.
        if (why.Contains("launcher")) File.WriteAllText(Path.Combine(h, ".local", "bin", "zorbly-touch"), "mine");
        // Sorted on both sides, because the order of enumeration is not guaranteed. A file made by
        // the command hidden in one of the data homes would show up as an extra entry.
        var before = Directory.EnumerateFileSystemEntries(h, "*", SearchOption.AllDirectories).Order().ToList();
        var env = new Dictionary<string, string> { ["PATH"] = "/usr/bin:/bin" };
        if (home.Length > 0) env["HOME"] = home.Replace("{h}", h);
        if (dataHome != null) env["XDG_DATA_HOME"] = dataHome.Replace("{h}", h);

        var (code, text) = Shell.Run(Path.Combine(packages.LinuxUnpacked, "install.sh"), [], env);
        Assert.True(code != 0, $"{why}: installed anyway:\n{text}");
        Assert.Contains(refusal, text);
        Assert.Equal(before, Directory.EnumerateFileSystemEntries(h, "*", SearchOption.AllDirectories).Order());
    }

    [Fact]
    public void A_relative_data_home_is_ignored_as_the_xdg_rules_say()
    {
        if (!LinuxX64) return;
        string home = packages.Scratch("relative");
        // A relative \"share\" must have no effect: the game is expected under .local/share in the
        // home, just as if the variable were unset.
        var env = new Dictionary<string, string> { ["HOME"] = home, ["PATH"] = "/usr/bin:/bin", ["XDG_DATA_HOME"] = "share" };
        var (code, text) = Shell.Run(Path.Combine(packages.LinuxUnpacked, "install.sh"), [], env);
        Assert.True(code == 0, text);
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "zorbly-touch-game", "ZorblyTouch")));
        // And an absolute one is where it all goes.
        string elsewhere = packages.Scratch("data home");
        // A fresh home keeps the first installation's launcher out of the second run, while the
        // same dictionary carries the changed variables.
        env["HOME"] = packages.Scratch("another home");
        env["XDG_DATA_HOME"] = elsewhere;
        (code, text) = Shell.Run(Path.Combine(packages.LinuxUnpacked, "install.sh"), [], env);
        Assert.True(code == 0, text);
        Assert.True(File.Exists(Path.Combine(elsewhere, "applications", AppId + ".desktop")));
        Assert.True(File.Exists(Path.Combine(elsewhere, "zorbly-touch-game", "ZorblyTouch")));
    }

    // ------------------------------------------------------------------ Windows and macOS

    [Fact]
    public void The_windows_package_is_a_zip_with_one_program_that_carries_the_icon()
    {
        if (!LinuxX64) return;
        using var zip = ZipFile.OpenRead(packages.Windows);
        Assert.EndsWith($"zorbly-touch-{Version}-windows-x64.zip", packages.Windows);
        // Names ending in a slash are folder entries, which a zip may or may not hold, so they are
        // dropped before comparing.
        var files = zip.Entries.Where(e => !e.FullName.EndsWith('/')).Select(e => e.FullName).ToList();
        // Outside the assets exactly these two files are allowed; a stray library beside the
        // program would mean it is not a single file.
        Assert.Equal(["Zorbly Touch/README.txt", "Zorbly Touch/ZorblyTouch.exe"], files.Where(f => !f.Contains("/assets/")).Order(StringComparer.Ordinal));
        Assert.Contains("Zorbly Touch/assets/game-config.json", files);

        var exe = Read(zip.GetEntry("Zorbly Touch/ZorblyTouch.exe")!);
        // A window program (subsystem 2, not 3), so starting it opens no console beside the game.
        int header = BinaryPrimitives.ReadInt32LittleEndian(exe.AsSpan(0x3C));
        // From the PE header, 4 bytes of signature and 20 of file header lead to the optional
        // header at +24, where the subsystem lies at +68 in 32-bit and 64-bit programs alike.
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(exe.AsSpan(header + 24 + 68)));
        var icons = PeResources(exe, type: 3);
        // The group lists the sizes and refers to the single images, so the images alone would not
        // be enough to give the program an icon.
        Assert.NotEmpty(PeResources(exe, type: 14)); // the icon group Explorer shows
        // Each image of the source icon must be in the program byte for byte; the order does not
        // matter and further images are allowed.
        foreach (var image in IcoImages(File.ReadAllBytes(Path.Combine(packages.Root, "src", "ZorblyTouch.Desktop", "icon.ico"))))
            Assert.Contains(icons, i => i.AsSpan().SequenceEqual(image));
    }

    [Fact]
    public void The_macos_package_is_a_zipped_application_bundle()
    {
        if (!LinuxX64) return;
        using var zip = ZipFile.OpenRead(packages.MacOs);
        Assert.EndsWith($"zorbly-touch-{Version}-macos-arm64.zip", packages.MacOs);
        const string contents = "Zorbly Touch.app/Contents/";
        // The program and icon looked up below are found by the names this file gives, so a wrong
        // name in it fails the test even when the files themselves are present.
        var plist = Plist(Read(zip.GetEntry(contents + "Info.plist")!));
        Assert.Equal(AppId, plist["CFBundleIdentifier"]);
        Assert.Equal(Version, plist["CFBundleShortVersionString"]);
        Assert.Equal("APPL", plist["CFBundlePackageType"]);

        var program = zip.GetEntry(contents + "MacOS/" + plist["CFBundleExecutable"])!;
        // The upper 16 bits of a zip entry's external attributes hold the Unix mode, and 0x1FF
        // keeps its nine permission bits. The expected value is rwxr-xr-x, octal 755; without the
        // execute bits the unzipped application would not start.
        Assert.Equal(0b111_101_101, (program.ExternalAttributes >> 16) & 0x1FF);
        var macho = Read(program);
        Assert.Equal(0xFEEDFACFu, BinaryPrimitives.ReadUInt32LittleEndian(macho)); // 64-bit Mach-O
        Assert.Equal(0x0100000Cu, BinaryPrimitives.ReadUInt32LittleEndian(macho.AsSpan(4))); // arm64
        Assert.True(HasCodeSignature(macho), "Apple silicon runs only signed programs (ad hoc is enough)");
        Assert.NotNull(zip.GetEntry(contents + "Resources/assets/game-config.json"));

        // The property list names the icon without its extension, so .icns is added here.
        var sizes = IcnsSizes(Read(zip.GetEntry(contents + "Resources/" + plist["CFBundleIconFile"] + ".icns")!));
        Assert.Equal((128, 128), sizes["ic07"]);
        // ic14 is the 256-point icon at double scale, which is why 512 pixels are expected.
        Assert.Equal((512, 512), sizes["ic14"]);
        Assert.Equal((16, 16), sizes["icp4"]);
    }

    // ------------------------------------------------------------------ helpers

    private string Version =>
        XDocument.Load(Path.Combine(packages.Root, "src", "ZorblyTouch.Desktop", "ZorblyTouch.Desktop.csproj")).Descendants("Version").Single().Value;

    /// <summary>
    /// The folder to hide is that of the real host, as the path may be a link: a /usr/bin/dotnet
    /// that leads to /usr/share/dotnet/dotnet gives /usr/share/dotnet. For a path that is no link
    /// the target is null and the path itself is used.
    /// </summary>
    private static string DotnetRoot()
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "/usr/share/dotnet/dotnet";
        var link = new FileInfo(host).ResolveLinkTarget(returnFinalTarget: true);
        return Path.GetDirectoryName(link?.FullName ?? host)!;
    }

    /// <summary>Runs a validator over a file; without it, the check is only required on CI (which installs it).</summary>
    private void Validate(string tool, params string[] args)
    {
        // On CI a missing tool does not end the check here: the run below is tried and fails, so a
        // validator lost from the CI setup is noticed.
        if (!Shell.Has(tool) && !Shell.OnCi)
        {
            // The last argument is taken to be the file, so callers put options before it.
            output.WriteLine($"{tool} is not installed: {args[^1]} not validated");
            return;
        }
        var (code, text) = Shell.Run(tool, args);
        Assert.True(code == 0, $"{tool} {string.Join(" ", args)}:\n{text}");
        output.WriteLine(text);
    }

    /// <summary>
    /// The parsers jump about by offset, which an entry's decompressing stream cannot do, so the
    /// whole entry is copied into memory.
    /// </summary>
    private static byte[] Read(ZipArchiveEntry entry)
    {
        using var s = entry.Open();
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    /// <summary>
    /// After the 8-byte signature come the IHDR chunk's length and name, 4 bytes each, so the width
    /// is at 16 and the height at 20, both big-endian.
    /// </summary>
    private static (int, int) PngSize(byte[] png)
    {
        Assert.True(png.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }), "not a PNG");
        return (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }

    /// <summary>
    /// Maps each four-letter icon type to its pixel size. PngSize asserts the signature, so an
    /// entry stored in another format fails the test.
    /// </summary>
    private static Dictionary<string, (int, int)> IcnsSizes(byte[] icns)
    {
        Assert.True(icns.AsSpan(0, 4).SequenceEqual("icns"u8));
        // The header's own length field covers the whole file, so a cut-off or padded icon fails
        // here.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var sizes = new Dictionary<string, (int, int)>();
        for (int at = 8; at < icns.Length;)
        {
            // The length includes the entry's 8-byte head: an entry of 108 bytes at 8 has its PNG
            // from 16 up to 116, where the next entry begins.
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            sizes[System.Text.Encoding.ASCII.GetString(icns, at, 4)] = PngSize(icns[(at + 8)..(at + length)]);
            at += length;
        }
        return sizes;
    }

    /// <summary>
    /// Flattens the top dictionary into text pairs; nested content is not followed.
    /// </summary>
    private static Dictionary<string, string> Plist(byte[] xml)
    {
        // A property list usually starts with a DOCTYPE, which the reader's default settings
        // reject. Ignore skips it without fetching the DTD.
        using var reader = XmlReader.Create(new MemoryStream(xml), new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore });
        var dict = XDocument.Load(reader).Root!.Element("dict")!.Elements().ToList();
        var values = new Dictionary<string, string>();
        // Keys and values alternate as siblings, hence the step of 2. A string gives its text,
        // another kind only its element name, so <true/> is stored as \"true\" and an array as
        // \"array\".
        for (int i = 0; i + 1 < dict.Count; i += 2) values[dict[i].Value] = dict[i + 1].Name == "string" ? dict[i + 1].Value : dict[i + 1].Name.LocalName;
        return values;
    }

    /// <summary>The section names of a 64-bit ELF file.</summary>
    private static List<string> ElfSections(byte[] elf)
    {
        Assert.True(elf.AsSpan(0, 4).SequenceEqual("\u007FELF"u8) && elf[4] == 2, "not a 64-bit ELF program");
        // Fixed places in the 64-bit header: where the section table starts, the size of an entry,
        // their count, and the index of the section that holds the names.
        long table = BinaryPrimitives.ReadInt64LittleEndian(elf.AsSpan(0x28));
        int size = BinaryPrimitives.ReadUInt16LittleEndian(elf.AsSpan(0x3A));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(elf.AsSpan(0x3C));
        int names = BinaryPrimitives.ReadUInt16LittleEndian(elf.AsSpan(0x3E));
        // Offset 0x18 in a section's entry is its place in the file. With the table at 1000,
        // entries of 64 bytes and index 30, that field is read at 1000 + 1920 + 24 = 2944.
        long strings = BinaryPrimitives.ReadInt64LittleEndian(elf.AsSpan((int)(table + names * size + 0x18)));
        var list = new List<string>();
        for (int i = 0; i < count; i++)
        {
            // An entry starts with the position of its name inside the name section, not in the
            // file, so the start of that section is added. The name runs up to the next zero byte.
            int name = (int)strings + BinaryPrimitives.ReadInt32LittleEndian(elf.AsSpan((int)(table + i * size)));
            list.Add(System.Text.Encoding.ASCII.GetString(elf, name, elf.AsSpan(name).IndexOf((byte)0)));
        }
        return list;
    }

    /// <summary>
    /// Walks the load commands behind the 32-byte header of a 64-bit Mach-O file. It tells whether
    /// a signature command is present and does not verify the signature.
    /// </summary>
    private static bool HasCodeSignature(byte[] macho)
    {
        int commands = BinaryPrimitives.ReadInt32LittleEndian(macho.AsSpan(16));
        for (int i = 0, at = 32; i < commands; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(macho.AsSpan(at)) == 0x1D) return true; // LC_CODE_SIGNATURE
            // The second field is the command's full size, so a 72-byte command at 32 leads to the
            // next at 104.
            at += BinaryPrimitives.ReadInt32LittleEndian(macho.AsSpan(at + 4));
        }
        return false;
    }

    /// <summary>The images of an .ico file, as stored.</summary>
    private static IEnumerable<byte[]> IcoImages(byte[] ico)
    {
        // The 6-byte header ends with the count, and 16-byte entries follow. For the second image
        // (i = 1) the size is read at 30 and the offset at 34.
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(ico.AsSpan(6 + 16 * i + 8));
            int offset = BinaryPrimitives.ReadInt32LittleEndian(ico.AsSpan(6 + 16 * i + 12));
            yield return ico[offset..(offset + size)];
        }
    }

    /// <summary>Every resource of one type (3: icon image, 14: icon group) in a Windows program.</summary>
    private static List<byte[]> PeResources(byte[] pe, int type)
    {
        int header = BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(0x3C));
        Assert.True(pe.AsSpan(header, 4).SequenceEqual("PE\0\0"u8), "not a Windows program");
        int sections = BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(header + 6));
        int optional = header + 24;
        int optionalSize = BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(header + 20));
        // The 64-bit optional header is 16 bytes longer before the data directories, so they start
        // at 112 instead of 96. The resource directory is the third, 2 × 8 bytes further on.
        bool pe32Plus = BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(optional)) == 0x20B;
        int rsrcRva = BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(optional + (pe32Plus ? 112 : 96) + 2 * 8));
        // Turns an address in the loaded program into a position in the file by finding the
        // section around it. With a section at 0x3000 stored from 0x1200, address 0x3010 becomes
        // 0x1210.
        int Offset(int rva)
        {
            for (int s = 0; s < sections; s++)
            {
                int at = optional + optionalSize + 40 * s;
                int va = BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(at + 12));
                // The size in memory and the size on disk may differ either way through padding,
                // so the larger one bounds the section.
                int size = Math.Max(BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(at + 8)), BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(at + 16)));
                if (rva >= va && rva < va + size) return rva - va + BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(at + 20));
            }
            throw new InvalidDataException("an address outside every section");
        }
        int root = Offset(rsrcRva);
        IEnumerable<(int id, int entry)> Children(int dir)
        {
            // Entries with names come first and those with numbers after them, counted separately.
            // A named entry has its top bit set and so reads as a negative id, which cannot match
            // the type asked for.
            int n = BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(dir + 12)) + BinaryPrimitives.ReadUInt16LittleEndian(pe.AsSpan(dir + 14));
            for (int i = 0; i < n; i++)
                yield return (BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(dir + 16 + 8 * i)), BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(dir + 20 + 8 * i)));
        }
        var found = new List<byte[]>();
        foreach (var (id, typeDir) in Children(root))
        {
            if (id != type) continue;
            // The tree has three levels: type, name, language. The top bit of an entry's offset
            // only marks a subfolder and is masked off; what remains counts from the root of the
            // resources.
            foreach (var (_, nameDir) in Children(root + (typeDir & 0x7FFFFFFF)))
                foreach (var (_, data) in Children(root + (nameDir & 0x7FFFFFFF)))
                {
                    // A language entry leads to a small record, found from the root like the
                    // folders. The data address in that record is relative to the loaded program
                    // instead, so it has to go through Offset; the length follows it.
                    int at = root + data;
                    int offset = Offset(BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(at)));
                    found.Add(pe[offset..(offset + BinaryPrimitives.ReadInt32LittleEndian(pe.AsSpan(at + 4)))]);
                }
        }
        return found;
    }
}
