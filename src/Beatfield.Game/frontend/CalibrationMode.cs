namespace Beatfield.Game.frontend;

/// <summary>What the tap-along screen measures: when the sound is heard (the audio correction), or when
/// a picture is seen (the visual offset).</summary>
public enum CalibrationMode
{
    Audio,
    Visual,
}
