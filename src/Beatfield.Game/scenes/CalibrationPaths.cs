/*
 * Names the tap-along screen's objects as slash-separated paths, each constant built on its
 * parent's, so that renaming the canvas or the plot here carries through to the paths below it and
 * the code that builds an object agrees with the code that looks it up.
 */
namespace Beatfield.Game.scenes;

/// <summary>The tap-along screen's objects: built by <see cref="CalibrationScene"/>, used by its controller.</summary>
public static class CalibrationPaths
{
    public const string Canvas = "Canvas_Calibration";
    public const string Heading = Canvas + "/Text_Title";
    public const string Instructions = Canvas + "/Text_Instructions";
    public const string ButtonSound = Canvas + "/Button_Sound";
    public const string ButtonPicture = Canvas + "/Button_Picture";
    public const string Flash = Canvas + "/Image_Flash";
    public const string PulseRing = Canvas + "/Image_PulseRing";
    public const string Pulse = Canvas + "/Image_Pulse";
    public const string Status = Canvas + "/Text_Status";
    public const string Detail = Canvas + "/Text_Detail";
    /// <summary>
    /// The zero mark, the median mark and the ticks are children of this object, while the scale
    /// text hangs directly on the canvas, beside the plot.
    /// </summary>
    public const string Plot = Canvas + "/Plot";
    public const string PlotZero = Plot + "/Image_Zero";
    public const string PlotMedian = Plot + "/Image_Median";
    public const string PlotTicks = Plot + "/Ticks";
    public const string PlotScale = Canvas + "/Text_PlotScale";
    public const string Current = Canvas + "/Text_Current";
    public const string ButtonAccept = Canvas + "/Button_Accept";
    public const string ButtonRetry = Canvas + "/Button_Retry";
    public const string ButtonBack = Canvas + "/Button_Back";
    public const string Keys = Canvas + "/Text_Keys";
    /// <summary>The controller, with the channel the click track plays on.</summary>
    public const string Controller = "Calibration";
}
