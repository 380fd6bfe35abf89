/// <summary>
/// The game's process-wide state in one place, so a test (or a second world in one process)
/// starts clean. Add the reset of every new static here.
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        EventAggregator.ResetAll();
        AnalyticsHelper.ResetStatics();
        GameC.ResetStatics();
        GameBoot.ResetStatics();
        LevelsController.ResetStatics();
        SaveLoadSystem.ResetStatics();
        SLS.ResetStatics();
        CoinBurst.ResetStatics();
        InputSystem.ResetStatics();
        MenuUI.ResetStatics();
        CoinsForm.ResetStatics();
    }
}
