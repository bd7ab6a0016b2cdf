namespace Beatfield.Game.scenes;

/// <summary>The practice controls of a practice play, built by <see cref="PracticeHud"/> into the play
/// scene and found by <see cref="engine.Practice"/>.</summary>
public static class PracticePaths
{
    public const string Canvas = "Canvas_Practice";
    public const string Label = Canvas + "/Text_Practice";
    public const string Status = Canvas + "/Text_Status";
    public const string Bar = Canvas + "/Bar";
    public const string Section = Bar + "/Section";
    public const string MarkA = Bar + "/MarkA";
    public const string MarkB = Bar + "/MarkB";
    public const string Position = Bar + "/Position";
    public const string Time = Canvas + "/Text_Time";
    public const string SetA = Canvas + "/Button_SetA";
    public const string SetB = Canvas + "/Button_SetB";
    public const string Loop = Canvas + "/Button_Loop";
    public const string Slower = Canvas + "/Button_Slower";
    public const string Rate = Canvas + "/Text_Rate";
    public const string Faster = Canvas + "/Button_Faster";
    public const string Back = Canvas + "/Button_Back";

    // the bar in reference pixels: the controller maps a click on it to a moment of the song
    public const float LabelY = 18, PausedLabelY = 686;
    public const float BarX = 200, BarY = 664, BarWidth = 880, BarHeight = 10;
}
