using Heartstring.Engine;

namespace GameEvents;

/// <summary>A pair was judged; <see cref="MatchResult"/> is "Perfect", "Good" or "Bad".</summary>
public class TwoArrowsShooted
{
    public string MatchResult = "";
}

/// <summary>The bow shall reload.</summary>
public class StartBowReload
{
}

/// <summary>The rig entered a battle trigger: what to face, how long to turn, how long to brake.</summary>
public class BattleTriggerEnteredEvent
{
    public Transform? ObjectToLook;
    public float RotationDuration;
    public float StopDuration;
}

/// <summary>A battle stage has no untied enemy left: what to face next, how long to turn, how long to wait.</summary>
public class AllEnemiesOnCurrentBattleStageDead
{
    public Transform? ObjectToLook;
    public float RotationDuration;
    public float WaitTimeBeforeMove;
}

/// <summary>A character has been tied to its partner; the sender is that character.</summary>
public class CharacterTightEvent
{
}

/// <summary>A fracturable obstacle was struck and shattered.</summary>
public class FracturedObjectShot
{
}
