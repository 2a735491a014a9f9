using System.Globalization;
using System.Text;
using System.Text.Json;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Desktop;

/// <summary>A window's place: its inside's top-left corner and size in screen pixels, and whether it fills its monitor.</summary>
public readonly record struct WindowPlace(int X, int Y, int Width, int Height, bool Fullscreen);

/// <summary>A monitor's part of the desktop, in screen pixels.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height);

/// <summary>
/// The window's size, place and fullscreen kept between launches in <c>window.json</c> of the data
/// folder. The file is read as the other side files are: only a regular file, up to a small size;
/// anything else, or a file that cannot be read, is moved aside with a log line and the window opens
/// as on a first launch. A place kept from another display is brought back inside the screen.
/// </summary>
public static class WindowMemory
{
    public const string FileName = "window.json";

    /// <summary>The file holds a few numbers; anything larger is not ours.</summary>
    public const int MaxBytes = 4096;

    // Beyond any screen a machine has: such numbers are damage, not a place.
    private const int MaxCoordinate = 1 << 20;

    /// <summary>
    /// The place kept in <paramref name="dataDir"/>, or null when there is none (first launch, or a
    /// damaged file, which is moved aside and named in the log).
    /// </summary>
    public static WindowPlace? Load(string dataDir, Log log)
    {
        string path = Path.Combine(dataDir, FileName);
        var file = SideFile.Read(path, MaxBytes);
        string? why;
        WindowPlace? place = null;
        switch (file.Outcome)
        {
            case SideFileOutcome.Missing:
                return null;
            case SideFileOutcome.Unreadable:
                // Not ours to move: a file we may not read is left as it is, and not written over.
                log.Write($"window: cannot read {path} ({file.Problem}); the window opens at its usual size");
                return null;
            case SideFileOutcome.Read:
                place = Parse(file.Bytes, out why);
                break;
            default:
                why = file.Reason;
                break;
        }
        if (why == null) return place;
        log.Write($"window: {path} is not a kept window ({why}); moved aside, the window opens at its usual size");
        MoveAside(path, log);
        return null;
    }

    /// <summary>Reads the file's text; null with the reason when it is not a kept window.</summary>
    public static WindowPlace? Parse(ReadOnlySpan<byte> json, out string? why)
    {
        int? x = null, y = null, width = null, height = null;
        bool fullscreen = false;
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) { why = "not a JSON object"; return null; }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string name = reader.GetString() ?? "";
                reader.Read();
                switch (name)
                {
                    case "x": x = Int(ref reader); break;
                    case "y": y = Int(ref reader); break;
                    case "width": width = Int(ref reader); break;
                    case "height": height = Int(ref reader); break;
                    case "fullscreen":
                        if (reader.TokenType is not (JsonTokenType.True or JsonTokenType.False)) { why = "fullscreen is not true or false"; return null; }
                        fullscreen = reader.GetBoolean();
                        break;
                    default: reader.Skip(); break;
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject) { why = "broken JSON"; return null; }
        }
        catch (JsonException e)
        {
            why = "broken JSON: " + e.Message;
            return null;
        }
        catch (FormatException)
        {
            why = "a value is not a whole number";
            return null;
        }
        if (x is not { } px || y is not { } py || width is not { } w || height is not { } h) { why = "a place or size is missing"; return null; }
        if (w < 1 || h < 1 || w > MaxCoordinate || h > MaxCoordinate || Math.Abs(px) > MaxCoordinate || Math.Abs(py) > MaxCoordinate)
        {
            why = "a place or size out of range";
            return null;
        }
        why = null;
        return new WindowPlace(px, py, w, h, fullscreen);
    }

    private static int Int(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int v)) throw new FormatException();
        return v;
    }

    /// <summary>The file's text for a place.</summary>
    public static byte[] Format(WindowPlace place) => Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture,
        $"{{ \"version\": 1, \"x\": {place.X}, \"y\": {place.Y}, \"width\": {place.Width}, \"height\": {place.Height}, \"fullscreen\": {(place.Fullscreen ? "true" : "false")} }}\n"));

    /// <summary>Keeps the place for the next launch; a failure is a log line, never a stop.</summary>
    public static void Save(string dataDir, WindowPlace place, Log log)
    {
        string path = Path.Combine(dataDir, FileName);
        try { AtomicFile.Write(path, Format(place)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"window: could not keep the window's place in {path}: {e.Message}");
        }
    }

    /// <summary>
    /// The kept place brought inside the screens there are now: onto the monitor that holds most of
    /// it (or, when none does since a monitor went away, the nearest one), no larger than that
    /// monitor and wholly on it. Never smaller than <paramref name="minWidth"/> × <paramref name="minHeight"/>
    /// where the monitor has the room.
    /// </summary>
    public static WindowPlace Fit(WindowPlace kept, IReadOnlyList<ScreenArea> screens, int minWidth, int minHeight)
    {
        if (screens.Count == 0) return kept;
        int best = -1;
        long bestOverlap = 0;
        for (int i = 0; i < screens.Count; i++)
        {
            long overlap = Overlap(kept, screens[i]);
            if (overlap > bestOverlap) { bestOverlap = overlap; best = i; }
        }
        if (best < 0)
        {
            long bestDistance = long.MaxValue;
            for (int i = 0; i < screens.Count; i++)
            {
                long d = DistanceToCentre(kept, screens[i]);
                if (d < bestDistance) { bestDistance = d; best = i; }
            }
        }
        var s = screens[best];
        int w = Math.Clamp(kept.Width, Math.Min(minWidth, s.Width), Math.Max(1, s.Width));
        int h = Math.Clamp(kept.Height, Math.Min(minHeight, s.Height), Math.Max(1, s.Height));
        int x = Math.Clamp(kept.X, s.X, s.X + s.Width - w);
        int y = Math.Clamp(kept.Y, s.Y, s.Y + s.Height - h);
        return kept with { X = x, Y = y, Width = w, Height = h };
    }

    /// <summary>Room left above and below a first window for a title bar and a panel or taskbar.</summary>
    public const int FirstLaunchMargin = 96;

    /// <summary>
    /// Where a window opens on a first launch (nothing kept): <paramref name="width"/> ×
    /// <paramref name="height"/> in the middle of <paramref name="screen"/>, or, on a screen too
    /// small for that with room for a title bar and a taskbar (a 1366 × 768 laptop), the largest
    /// window of the same shape that leaves that room.
    /// </summary>
    public static WindowPlace FirstPlace(ScreenArea screen, int width, int height, int minWidth, int minHeight)
    {
        double scale = Math.Min(1.0, Math.Min(
            (screen.Height - FirstLaunchMargin) / (double)height,
            (screen.Width - FirstLaunchMargin) / (double)width));
        int w = Math.Max(minWidth, (int)Math.Round(width * scale));
        int h = Math.Max(minHeight, (int)Math.Round(height * scale));
        return new WindowPlace(screen.X + (screen.Width - w) / 2, screen.Y + (screen.Height - h) / 2, w, h, false);
    }

    private static long Overlap(WindowPlace p, ScreenArea s)
    {
        long w = Math.Min((long)p.X + p.Width, (long)s.X + s.Width) - Math.Max(p.X, s.X);
        long h = Math.Min((long)p.Y + p.Height, (long)s.Y + s.Height) - Math.Max(p.Y, s.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    private static long DistanceToCentre(WindowPlace p, ScreenArea s)
    {
        long dx = ((long)p.X * 2 + p.Width) - ((long)s.X * 2 + s.Width);
        long dy = ((long)p.Y * 2 + p.Height) - ((long)s.Y * 2 + s.Height);
        return dx * dx + dy * dy;
    }

    private static void MoveAside(string path, Log log)
    {
        string aside = path + ".corrupt-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            // The link, pipe or folder itself is moved, never opened.
            if (FileKinds.Of(path) == FileKind.Directory && !FileKinds.IsLink(path)) Directory.Move(path, aside);
            else File.Move(path, aside, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"window: could not move {path} aside: {e.Message}");
        }
    }
}
