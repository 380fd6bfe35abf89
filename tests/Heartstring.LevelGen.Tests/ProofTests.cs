namespace Heartstring.LevelGen.Tests;

/// <summary>The proofs turn away what the game would not play well, each with the check that caught it.</summary>
public class ProofTests
{
    private static string Plan(string stops, string path = "[[0, 0], [0, -200]]") =>
        $"{{ \"plan\": {{ \"world\": \"night\", \"path\": {path}, \"stops\": [{stops}] }} }}";

    [Theory]
    // Colours that cannot all be tied into perfect pairs: the game's plan check.
    [InlineData("{ \"at\": 0, \"stage\": \"FINAL\", \"characters\": [\"M RED BLUE WHITE\", \"F RED BLUE PINK\"] }", "plan: ")]
    // Two stops too close to brake between.
    [InlineData("{ \"at\": 0, \"characters\": [\"M RED BLUE WHITE\", \"F RED BLUE WHITE\"] }, { \"at\": 20, \"stage\": \"FINAL\", \"characters\": [\"M PINK BLUE WHITE\", \"F PINK BLUE WHITE\"] }", "plan: two stops too close")]
    public void A_plan_the_game_would_not_play_well_is_rejected_by_the_check_that_catches_it(string stops, string check)
    {
        var fault = PlanProof.Prove("Level_50", Plan(stops), Shipped.Content);
        Assert.NotNull(fault);
        Assert.StartsWith(check, fault);
    }

    [Fact]
    public void A_plain_playable_plan_passes_every_proof() =>
        Assert.Null(PlanProof.Prove("Level_50", Plan("{ \"at\": 0, \"stage\": \"FINAL\", \"characters\": [\"M RED BLUE WHITE\", \"F RED BLUE WHITE\", \"M PINK ORANGE YELLOW\", \"F PINK ORANGE YELLOW\"] }"), Shipped.Content));
}
