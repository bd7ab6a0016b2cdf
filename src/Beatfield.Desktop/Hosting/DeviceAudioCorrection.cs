using System.Globalization;
using System.Text.Json.Nodes;
using Beatfield.Game.services;
using Beatfield.Platform;

namespace Beatfield.Desktop.Hosting;

/// <summary>The player's audio correction for each output device, kept in the desktop's own settings file
/// under "audioCorrections" (device name → ms). The device is the one the sound plays on now, as the host
/// tells it ("pulse:" and the sink's name once measured; "default" until then or where it cannot be told),
/// so moving between speakers and headphones keeps each one's figure.</summary>
public sealed class DeviceAudioCorrection : IAudioCorrection
{
    public const string Key = "audioCorrections";
    public const string DefaultDevice = "default";

    private readonly DesktopSettingsFile file;
    private readonly Func<string?> device;
    private readonly ILog log;
    private Dictionary<string, float>? byDevice;

    public DeviceAudioCorrection(DesktopSettingsFile file, Func<string?> device, ILog log)
    {
        this.file = file;
        this.device = device;
        this.log = log;
    }

    public string Device => device() ?? DefaultDevice;

    public float Ms => Corrections().TryGetValue(Device, out var ms) ? ms : 0f;

    public void Adjust(float deltaMs)
    {
        var name = Device;
        var next = AudioCorrection.Clamp(Ms + deltaMs);
        Corrections()[name] = next;
        Write();
        log.Info(string.Create(CultureInfo.InvariantCulture, $"audio correction for {name}: {next:0.0} ms"));
    }

    public void Reset()
    {
        Corrections().Clear();
        Write();
    }

    private void Write() => file.Update("the audio corrections", o =>
    {
        var map = new JsonObject();
        foreach (var (name, ms) in byDevice!) map[name] = ms;
        o[Key] = map;
    });

    private Dictionary<string, float> Corrections()
    {
        if (byDevice is not null) return byDevice;
        byDevice = new Dictionary<string, float>(StringComparer.Ordinal);
        var root = file.Read(out var problem);
        if (root is null)
        {
            if (problem is not null) log.Warn($"{problem}: no audio corrections are used");
            return byDevice;
        }
        if (root[Key] is null) return byDevice;
        if (root[Key] is not JsonObject map)
        {
            log.Warn($"{file.FilePath}: \"{Key}\" is not an object: no audio corrections are used");
            return byDevice;
        }
        foreach (var (name, value) in map)
        {
            float ms;
            try
            {
                ms = value?.GetValue<float>() ?? float.NaN;
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException)
            {
                ms = float.NaN;
            }
            if (!float.IsFinite(ms))
            {
                log.Warn($"{file.FilePath}: the audio correction for {name} is not a number: it is left out");
                continue;
            }
            var clamped = AudioCorrection.Clamp(ms);
            if (!clamped.Equals(ms)) log.Warn(string.Create(CultureInfo.InvariantCulture, $"{file.FilePath}: the audio correction for {name} ({ms} ms) is out of range: {clamped} ms is used"));
            byDevice[name] = clamped;
        }
        return byDevice;
    }
}
