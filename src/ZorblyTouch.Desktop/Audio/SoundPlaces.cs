namespace ZorblyTouch.Desktop.Audio;

/// <summary>
/// Whether a Linux machine may play sound: through its own sound cards, or through a sound server
/// (PulseAudio, PipeWire, JACK) that a container or a remote desktop reaches by a socket. Where
/// nothing can answer, the sound library is not asked: its search only fills the log.
/// </summary>
internal static class SoundPlaces
{
    /// <summary>
    /// The first place sound may go, or null when there is none. <paramref name="env"/> reads the
    /// environment, <paramref name="exists"/> tells whether a path (file, socket or folder) exists.
    /// </summary>
    public static string? Find(Func<string, string?> env, Func<string, bool> exists, int userId, string? machineId = null)
    {
        if (exists("/dev/snd")) return "/dev/snd";
        // An explicit server address (a path, unix:PATH, or a host) is the user's own choice: try it.
        if (!string.IsNullOrWhiteSpace(env("PULSE_SERVER"))) return "PULSE_SERVER";
        if (!string.IsNullOrWhiteSpace(env("PIPEWIRE_REMOTE"))) return "PIPEWIRE_REMOTE";

        string? runtime = env("XDG_RUNTIME_DIR");
        if (string.IsNullOrWhiteSpace(runtime)) runtime = userId >= 0 ? $"/run/user/{userId}" : null;
        if (runtime != null)
        {
            foreach (var socket in new[] { "pulse/native", "pipewire-0", "jack-default-0" })
            {
                string path = Path.Combine(runtime, socket);
                if (exists(path)) return path;
            }
        }
        // Without a runtime folder PulseAudio keeps its socket in a folder it links from the user's
        // configuration as <machine id>-runtime.
        if (!string.IsNullOrWhiteSpace(machineId))
        {
            string? config = env("XDG_CONFIG_HOME");
            if (string.IsNullOrWhiteSpace(config))
            {
                string? home = env("HOME");
                config = string.IsNullOrWhiteSpace(home) ? null : Path.Combine(home, ".config");
            }
            if (config != null)
            {
                string path = Path.Combine(config, "pulse", machineId.Trim() + "-runtime", "native");
                if (exists(path)) return path;
            }
        }
        // A system-wide PulseAudio server.
        foreach (var path in new[] { "/run/pulse/native", "/var/run/pulse/native" })
            if (exists(path)) return path;
        return null;
    }

    /// <summary>The same question about this machine.</summary>
    public static string? OnThisMachine() =>
        Find(Environment.GetEnvironmentVariable, p => File.Exists(p) || Directory.Exists(p), UserId(), MachineId());

    private static string? MachineId()
    {
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            var file = Engine.SideFile.Read(path, 256);
            if (file.Outcome == Engine.SideFileOutcome.Read && file.Bytes.Length > 0) return System.Text.Encoding.UTF8.GetString(file.Bytes).Trim();
        }
        return null;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "getuid")]
    private static extern uint GetUid();

    private static int UserId()
    {
        try { return (int)GetUid(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return -1; }
    }
}
