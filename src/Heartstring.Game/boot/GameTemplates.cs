using Heartstring.Engine;

/// <summary>Every template the game builds in code, registered by the names content documents place.</summary>
public static class GameTemplates
{
    /// <summary>Registers all code-built templates in <paramref name="library"/>; again is harmless.</summary>
    public static void RegisterAll(ContentLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        CharacterTemplates.Register(library);
        library.RegisterBuilder(PlayerRigTemplate.Name, static () => PlayerRigTemplate.Build(ShootingTemplates.BuildBow()));
        SceneryTemplates.Register(library);
        ShootingTemplates.Register(library);
        UiTemplates.Register(library);
        LevelPlanExpander.Register(library);
    }
}
