using System.Numerics;

/// <summary>A level written short: its world, its path and the stops along it (see content/FORMAT.md).</summary>
public sealed class LevelPlan
{
    public string World = WorldThemes.Meadow.Name;
    /// <summary>Path waypoints on the ground, (x, z).</summary>
    public readonly List<Vector2> Path = new();
    /// <summary>How many props stand beside the path, 1 being the usual.</summary>
    public float Scenery = 1f;
    public readonly List<PlanStop> Stops = new();
    public readonly List<PlanBend> Bends = new();
    public int Line;
    public int PathLine;
}

/// <summary>A battle stop: where the rig stands, which way the stage lies, and who is on it.</summary>
public sealed class PlanStop
{
    /// <summary>Where the rig comes to stand, in units along the path.</summary>
    public float At;
    public StageType Kind = StageType.REGULAR;
    /// <summary>Degrees from the ride's heading to the stage, positive to the right; null chooses.</summary>
    public float? Bearing;
    public string Formation = PlanFormations.Row;
    public readonly List<PlanCharacter> Characters = new();
    /// <summary>Breakable obstacles, placed like characters in the stage's own frame.</summary>
    public readonly List<Vector2> Obstacles = new();
    /// <summary>Where the rig turns to before riding on; null looks along the path.</summary>
    public Vector2? Look;
    public int Line;
    public int AtLine;
}

/// <summary>One character of a stage; <see cref="At"/> (x across, z away from the rig) overrides the formation.</summary>
public sealed class PlanCharacter
{
    public Sex Sex;
    public readonly List<CharacterColor> Colours = new();
    public Vector2? At;
    public float Turn;
    public int Line;
}

/// <summary>A bend: the ride stops, turns towards a point and moves on.</summary>
public sealed class PlanBend
{
    public float At;
    /// <summary>Where the rig turns to; null looks along the path.</summary>
    public Vector2? Towards;
    public int Line;
}
