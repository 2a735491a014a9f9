using ZorblyTouch.Desktop.Audio;

namespace ZorblyTouch.Desktop.Tests;

public class SoundPlacesTests
{
    [Theory]
    // sound cards
    [InlineData("", "/dev/snd", "/dev/snd")]
    // a container or remote desktop reaching a sound server by its socket
    [InlineData("XDG_RUNTIME_DIR=/run/user/1000", "/run/user/1000/pulse/native", "/run/user/1000/pulse/native")]
    [InlineData("XDG_RUNTIME_DIR=/tmp/rt", "/tmp/rt/pipewire-0", "/tmp/rt/pipewire-0")]
    [InlineData("", "/run/user/1000/pulse/native", "/run/user/1000/pulse/native")] // runtime folder unset: the user's own
    [InlineData("", "/var/run/pulse/native", "/var/run/pulse/native")]             // a system-wide server
    // no runtime folder: PulseAudio's socket behind the link in the user's configuration
    [InlineData("HOME=/home/p", "/home/p/.config/pulse/abc123-runtime/native", "/home/p/.config/pulse/abc123-runtime/native")]
    [InlineData("XDG_CONFIG_HOME=/cfg HOME=/home/p", "/cfg/pulse/abc123-runtime/native", "/cfg/pulse/abc123-runtime/native")]
    [InlineData("HOME=/home/p", "/home/p/.config/pulse/other-runtime/native", null)] // another machine's
    // a server named by the user, wherever it is
    [InlineData("PULSE_SERVER=tcp:10.0.0.2", "", "PULSE_SERVER")]
    [InlineData("PIPEWIRE_REMOTE=/srv/pw", "", "PIPEWIRE_REMOTE")]
    // nothing that could answer
    [InlineData("", "", null)]
    [InlineData("XDG_RUNTIME_DIR=/run/user/1000 PULSE_SERVER= ", "/run/user/1000/pulse", null)]
    [InlineData("XDG_RUNTIME_DIR=/tmp/rt", "/run/user/2000/pulse/native", null)] // another user's server
    public void Sound_is_asked_for_wherever_a_card_or_a_server_may_answer(string environment, string existing, string? expected)
    {
        var env = new Dictionary<string, string>();
        foreach (var pair in environment.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = pair.Split('=', 2);
            env[parts[0]] = parts[1];
        }
        var paths = new HashSet<string>(existing.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(expected, SoundPlaces.Find(k => env.GetValueOrDefault(k), paths.Contains, userId: 1000, machineId: "abc123"));
    }
}
