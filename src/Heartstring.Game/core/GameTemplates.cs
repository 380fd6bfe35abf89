using Heartstring.Engine;

/// <summary>Every template the game builds in code, registered by the names content documents place.</summary>
public static class GameTemplates
{
    /// <summary>Registers all code-built templates; again is harmless.</summary>
    public static void RegisterAll()
    {
        CharacterTemplates.Register();
        PlayerRigTemplate.Register();
        SceneryTemplates.Register();
        ShootingTemplates.Register();
        UiTemplates.Register();
        LevelPlanExpander.Register();
    }
}
