using Heartstring.Engine;

/// <summary>The code-built templates of characters and obstacles, by the names level documents use.</summary>
public static class CharacterTemplates
{
    public const string Character = "character";
    public const string Obstacle = "obstacle";
    public const string ObstacleShattered = "obstacle_shattered";

    /// <summary>Registers the builders with the content library; call once at start-up (again is harmless).</summary>
    public static void Register(ContentLibrary library)
    {
        library.RegisterBuilder(Character, CharacterTemplate.Build);
        library.RegisterBuilder(Obstacle, ObstacleTemplate.Build);
        library.RegisterBuilder(ObstacleShattered, ObstacleTemplate.BuildShattered);
    }
}
