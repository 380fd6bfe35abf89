/// <summary>
/// Sprite names the settings panel, the tutorial, the progress widgets and the developer tools
/// ask the renderer for. A name it does not draw shows as the image's plain colour.
/// </summary>
public static class WidgetSprites
{
    public const string Gear = "gear";
    public const string SoundOn = "sound_on";
    public const string SoundOff = "sound_off";
    public const string VibrationOn = "vibration_on";
    public const string VibrationOff = "vibration_off";
    /// <summary>A rounded rectangle: panels, toggles and buttons.</summary>
    public const string RoundedPanel = "rounded_panel";
    /// <summary>A pointing hand (the swipe hint).</summary>
    public const string Hand = "hand";
    public const string Circle = "circle";
    public const string Star = "star";
    public const string StarEmpty = "star_empty";
    public const string StageInactive = "stage_inactive";
    public const string StageInProgress = "stage_in_progress";
    public const string StageDone = "stage_done";

    public static readonly string[] All =
    {
        Gear, SoundOn, SoundOff, VibrationOn, VibrationOff, RoundedPanel, Hand, Circle,
        Star, StarEmpty, StageInactive, StageInProgress, StageDone,
    };
}
