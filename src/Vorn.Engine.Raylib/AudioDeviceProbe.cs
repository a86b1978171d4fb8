namespace Vorn.Engine.Raylib;

/// <summary>
/// Decides whether an audio output exists before asking the audio library, which otherwise floods the
/// console with errors on machines without sound. Any thread.
/// </summary>
internal static class AudioDeviceProbe
{
    /// <summary>What the machine shows about sound: the kernel's card list and any sound-server socket.</summary>
    internal readonly record struct Machine(string? SoundCards, bool SoundServerSocket);

    public static bool HasDevice(Machine machine)
    {
        if (machine.SoundServerSocket)
            return true;
        string? cards = machine.SoundCards;
        if (string.IsNullOrWhiteSpace(cards))
            return false;
        return !cards.Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
    }

    public static Machine ReadMachine()
    {
        string? cards = null;
        try
        {
            if (File.Exists("/proc/asound/cards"))
                cards = File.ReadAllText("/proc/asound/cards");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        bool socket = false;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime))
            socket = File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"));
        if (!socket && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
            socket = true;
        return new Machine(cards, socket);
    }
}
