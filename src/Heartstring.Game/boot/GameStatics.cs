/// <summary>
/// The one piece of the game's state that lives outside its world: the event hub, which is
/// static and outlives scenes. Everything else is in the runner's registry.
/// </summary>
public static class GameStatics
{
    public static void Reset() => EventAggregator.ResetAll();
}
