using Heartstring.Engine;

/// <summary>The code-built templates of characters and obstacles, by the names level documents use.</summary>
public static class CharacterTemplates
{
    public const string Character = "character";
    public const string Obstacle = "obstacle";
    public const string ObstacleShattered = "obstacle_shattered";

    /// <summary>Registers the builders with the content library; call once at start-up (again is harmless).</summary>
    public static void Register()
    {
        ContentLibrary.RegisterBuilder(Character, CharacterTemplate.Build);
        ContentLibrary.RegisterBuilder(Obstacle, ObstacleTemplate.Build);
        ContentLibrary.RegisterBuilder(ObstacleShattered, ObstacleTemplate.BuildShattered);
    }
}
