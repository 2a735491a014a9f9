using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using ZorblyTouch.Engine;

namespace ZorblyTouch.Game;

// The remote version check: while the home screen shows, the record "VersionManagement" is read
// again and again and compared with the installed version. Below the minimum the update panel is
// forced; between the minimum and the current version it is offered until put off.
public partial class HomeScript
{
    /// <summary>The installed version: the app's version text read as a number when the controller is created.</summary>
    public float deviceVersion;
    public float androidMinVersion;
    public float iOSMinVersion;
    public float androidCurrentVersion;
    public float iOSCurrentVersion;
    public string androidHardUpdateMsg = "";
    public string androidSoftUpdateMsg = "";
    public string iOSHardUpdateMsg = "";
    public string iOSSoftUpdateMsg = "";

    private const string VersionRecordPath = "VersionManagement";

    // One read at a time: each finished read applies a whole record, so the panel follows the
    // latest one just as it would with a read started on every fixed step.
    private bool _versionReadInFlight;
    private bool? _versionAddressReadable;
    private string? _lastVersionLine;
    private RemoteRead? _finishedVersionRead;
    private CancellationTokenSource? _versionReads;
    private Action<RemoteRead>? _onVersionRead;
    private Action? _applyVersionRead;
    // The record whose values the eight fields hold: a reader that answers from the value it keeps
    // hands the same record over and over, and reading it again would make its texts anew each time.
    private JsonNode? _storedVersionRecord;

    private void ReadRemoteVersionRecord()
    {
        if (_versionReadInFlight) return;
        var reader = GameServices.RemoteRecords(Engine);
        string address = _config.DatabaseUrl;
        // No reader, or no usable address in the build: the check is off (the host said so at start).
        // The build's address does not change while the home screen shows: it is looked at once.
        _versionAddressReadable ??= RemoteAddress.IsReadable(address);
        if (reader == null || _versionAddressReadable != true) return;

        _versionReadInFlight = true;
        _versionReads ??= new CancellationTokenSource();
        _onVersionRead ??= VersionReadHandler();
        reader.ReadOnce(address, VersionRecordPath, _onVersionRead, _versionReads.Token);
    }

    // Made in a method of its own: a lambda's captured locals would otherwise be allocated on every
    // call of the method that holds it, that is on every fixed step.
    private Action<RemoteRead> VersionReadHandler()
    {
        var engine = Engine;
        _applyVersionRead = ApplyFinishedVersionRead;
        // Runs on the reader's thread: only parks the outcome and hands it to the main loop.
        return read =>
        {
            _finishedVersionRead = read;
            engine.Post(_applyVersionRead);
        };
    }

    private void ApplyFinishedVersionRead()
    {
        if (IsDestroyed) return;
        var read = _finishedVersionRead;
        _finishedVersionRead = null;
        _versionReadInFlight = false;
        if (read == null || read.Status == RemoteReadStatus.Cancelled) return;
        if (read.Status == RemoteReadStatus.Failed || !StoreVersionRecordOnce(read.Value))
        {
            VersionLine("Crashed...!!");
            return;
        }

        bool android = Engine.Device.Platform == PlatformKind.Android;
        float min = android ? androidMinVersion : iOSMinVersion;
        float current = android ? androidCurrentVersion : iOSCurrentVersion;
        string hard = android ? androidHardUpdateMsg : iOSHardUpdateMsg;
        string soft = android ? androidSoftUpdateMsg : iOSSoftUpdateMsg;

        if (min > deviceVersion)
        {
            VersionLine("Hard update");
            ShowUpdatePanel(forced: true, hard);
        }
        else if (min < deviceVersion && deviceVersion < current)
        {
            VersionLine("Soft update");
            if (Engine.Prefs.GetInt(ResourceManager.ShowAppUpdate, 0) != 0)
            {
                appUpdatepanel.SetActive(false);
                return;
            }
            ShowUpdatePanel(forced: false, soft);
        }
        // Equal to the minimum, or at least the current version: the panel stays as it is.
        else VersionLine(null);
    }

    // A line when the outcome differs from the last read's: reads finish dozens of times a second,
    // and the same line each time would push everything else out of the log.
    private void VersionLine(string? line)
    {
        if (line != null && line != _lastVersionLine) Engine.Log.Write(line);
        _lastVersionLine = line;
    }

    private void ShowUpdatePanel(bool forced, string message)
    {
        appUpdatepanel.SetActive(true);
        if (Engine.Prefs.GetString(ResourceManager.SOUND_EFFECT, "") == "ON")
        {
            var sound = appUpdatepanel.GetComponent<AudioSource>();
            if (sound != null) sound.enabled = true;
        }
        var card = appUpdatepanel.GetChild(0);
        card.GetChild(1).SetActive(forced);
        card.GetChild(2).SetActive(!forced);
        TextOf(card.GetChild(3)).text = message;
    }

    private bool StoreVersionRecordOnce(JsonNode? record)
    {
        if (record != null && ReferenceEquals(record, _storedVersionRecord)) return true;
        bool stored;
        try { stored = StoreVersionRecord(record); }
        // A record the JSON reader let through can still fail when looked into: a key twice in one
        // object fails on the first look-up there. Such a record is unreadable, like any other.
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or JsonException)
        {
            stored = false;
        }
        _storedVersionRecord = stored ? record : null;
        return stored;
    }

    // Fills the eight fields from the record; false (nothing changed) when a value cannot be read.
    private bool StoreVersionRecord(JsonNode? record)
    {
        var androidNode = Child(record, "Android");
        var iosNode = Child(record, "iOS");
        var culture = Engine.Device.Culture;
        if (!TryVersion(Child(androidNode, "MinVersion"), culture, out float androidMin)
            || !TryVersion(Child(iosNode, "MinVersion"), culture, out float iosMin)
            || !TryVersion(Child(androidNode, "CurrentVersion"), culture, out float androidCurrent)
            || !TryVersion(Child(iosNode, "CurrentVersion"), culture, out float iosCurrent))
            return false;
        // Every value is read before any is stored: a record that fails half-way changes nothing.
        string androidHard = Message(Child(androidNode, "HardMessage")), androidSoft = Message(Child(androidNode, "SoftMessage"));
        string iosHard = Message(Child(iosNode, "HardMessage")), iosSoft = Message(Child(iosNode, "SoftMessage"));
        androidMinVersion = androidMin;
        iOSMinVersion = iosMin;
        androidCurrentVersion = androidCurrent;
        iOSCurrentVersion = iosCurrent;
        androidHardUpdateMsg = androidHard;
        androidSoftUpdateMsg = androidSoft;
        iOSHardUpdateMsg = iosHard;
        iOSSoftUpdateMsg = iosSoft;
        return true;
    }

    private static JsonNode? Child(JsonNode? node, string name) =>
        node is JsonObject o && o.TryGetPropertyValue(name, out var child) ? child : null;

    // A missing value is 0; a number or a numeric text is read; anything else makes the record unreadable.
    private static bool TryVersion(JsonNode? node, CultureInfo culture, out float version)
    {
        version = 0f;
        if (node == null) return true;
        switch (node.GetValueKind())
        {
            case JsonValueKind.Number:
                if (!node.AsValue().TryGetValue(out double number)) return false;
                version = (float)number;
                return true;
            case JsonValueKind.String:
                return TryReadVersion(node.GetValue<string>(), culture, out version);
            default:
                return false;
        }
    }

    private static string Message(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => node.ToJsonString(),
    };

    /// <summary>
    /// Reads a version text: with invariant rules first (a dot), then with the culture's. Read the
    /// other way round, "1.5" in a culture whose decimal mark is a comma came out as fifteen.
    /// Group separators are never taken, so "1,5" is never fifteen either.
    /// </summary>
    public static bool TryReadVersion(string? text, CultureInfo culture, out float version) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out version)
        || float.TryParse(text, NumberStyles.Float, culture, out version);

    private float ReadDeviceVersion()
    {
        var text = Engine.Device.AppVersion;
        if (TryReadVersion(text, Engine.Device.Culture, out float version)) return version;
        Engine.Log.Write($"app version '{text}' is not a number; the version check sees 0");
        return 0f;
    }

    // The home screen is going away: a read under way is called off and its outcome never applied.
    private void StopVersionReads()
    {
        // Cancelled, not disposed: the reader's thread may still be looking at its token.
        _versionReads?.Cancel();
        _versionReads = null;
    }
}
