using Heartstring.Engine;

/// <summary>Sprite names the settings panel, the tutorial and the progress widgets ask the renderer for.</summary>
public static class WidgetSprites
{
    public const string Gear = SpriteNames.Gear;
    public const string SoundOn = WidgetArt.SoundOn;
    public const string SoundOff = WidgetArt.SoundOff;
    public const string VibrationOn = WidgetArt.VibrationOn;
    public const string VibrationOff = WidgetArt.VibrationOff;
    /// <summary>A rounded rectangle: panels, toggles and buttons.</summary>
    public const string RoundedPanel = SpriteNames.Panel;
    public const string Hand = SpriteNames.Hand;
    public const string Circle = SpriteNames.Circle;
    public const string Star = SpriteNames.Star;
    public const string StarEmpty = WidgetArt.StarEmpty;
    public const string StageInactive = WidgetArt.StageInactive;
    public const string StageInProgress = WidgetArt.StageInProgress;
    public const string StageDone = WidgetArt.StageDone;
}
