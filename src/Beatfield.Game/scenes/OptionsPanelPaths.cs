using Beatfield.Game.frontend;

namespace Beatfield.Game.scenes;

/// <summary>The options panel's objects, on the song list and as the play's pause menu: one row per
/// entry of <see cref="OptionRows.All"/> under the scroll view's content, each with its value text,
/// its left and right buttons and, for some, a slider.</summary>
public static class OptionsPanelPaths
{
    public const string Root = "Canvas_option";
    public const string Dim = Root + "/Dim";
    public const string Frame = Root + "/Panel";
    public const string Panel = Frame + "/Panel";
    public const string Heading = Panel + "/Heading";
    public const string ScrollView = Panel + "/ScrollView";
    public const string Content = ScrollView + "/Viewport/Content";
    public const string Hint = Panel + "/Hint";
    public const string ScrollTrack = Panel + "/ScrollTrack";
    public const string ScrollThumb = Panel + "/ScrollThumb";
    public const string Reset = Panel + "/Button_Reset";

    /// <summary>On the song list only: closes the panel and saves (the pause menu has its own three buttons).</summary>
    public const string Ok = Panel + "/Button_OK";

    /// <summary>On the song list only: stores like OK and opens the tap-along calibration.</summary>
    public const string Calibrate = Panel + "/Button_Calibrate";

    public const string LeftName = "ButtonLeft";
    public const string RightName = "ButtonRight";
    public const string CaptionName = "Caption";

    public static string Row(string row) => Content + "/" + row;

    public static string Text(OptionRow row) => Row(row.Name) + "/" + row.TextName;

    public static string Slider(OptionRow row) => Row(row.Name) + "/" + row.SliderName;

    public static string Left(string row) => Row(row) + "/" + LeftName;

    public static string Right(string row) => Row(row) + "/" + RightName;

    /// <summary>Every path the panel has wherever it is built.</summary>
    public static IEnumerable<string> All()
    {
        yield return Root;
        yield return Dim;
        yield return Frame;
        yield return Panel;
        yield return Heading;
        yield return ScrollView;
        yield return Content;
        yield return Hint;
        yield return ScrollTrack;
        yield return ScrollThumb;
        yield return Reset;
        foreach (var row in OptionRows.All)
        {
            yield return Row(row.Name);
            yield return Row(row.Name) + "/" + CaptionName;
            yield return Text(row);
            yield return Left(row.Name);
            yield return Right(row.Name);
            if (row.HasSlider) yield return Slider(row);
        }
    }
}
