/*
 * Checks how SoundDeviceProbe judges from files and environment variables whether sound may be
 * reachable. Each test hands it an empty temporary folder as the machine's root and a lookup
 * function as its environment, so the machine running the tests has no say. For each row of
 * Machines, Make creates the files before the probe is asked.
 */
using Engine.Sound;

namespace Engine.Tests.AudioPlayback;

public sealed class SoundDeviceProbeTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("sound-probe-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// The files are empty and plain even where a real machine has a socket or device node, so
    /// these rows rest on the path alone.
    /// </summary>
    private void Make(string relative)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "");
    }

    // Each row: the files present under the machine's root, the environment, whether sound may be reachable.
    public static TheoryData<string[], string, bool> Machines => new()
    {
        { [], "", false },
        { ["dev/shm/other", "etc/hostname", "run/user/1000/bus"], "HOME=/home/p", false },
        { ["dev/snd/controlC0"], "", true },
        { ["run/user/1000/pulse/native"], "", true },
        { ["run/user/1000/pipewire-0"], "", true },
        { ["tmp/rt/pulse/native"], "XDG_RUNTIME_DIR=/tmp/rt", true },
        { ["dev/shm/jack-1000-0"], "", true },
        { ["etc/asound.conf"], "", true },
        { ["home/p/.asoundrc"], "HOME=/home/p", true },
        { [], "PULSE_SERVER=tcp:10.0.0.2", true },
        { [], "JACK_DEFAULT_SERVER=studio", true },
        { [], "PULSE_SERVER=", false },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void A_device_counts_as_possible_when_anything_can_lead_to_sound(string[] files, string environment, bool expected)
    {
        foreach (var file in files) Make(file);
        // Splits at the first equals sign only, so a value may contain more of them but no space.
        // "PULSE_SERVER=" gives a variable that is set but empty, which must not count.
        var variables = environment.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=', 2))
            .ToDictionary(v => v[0], v => v[1]);
        var probe = new SoundDeviceProbe(name => variables.GetValueOrDefault(name), root);

        Assert.Equal(expected, probe.MayHaveDevice(isLinux: true));
    }

    /// <summary>
    /// The same empty root and environment give false on Linux, so the answer here comes from
    /// isLinux alone.
    /// </summary>
    [Fact]
    public void Other_systems_always_have_a_device() =>
        Assert.True(new SoundDeviceProbe(_ => null, root).MayHaveDevice(isLinux: false));
}
