/*
 * Pins the exact text of the preference keys that PrefKeys builds, since a saved value is only
 * found again under the same text.
 */
namespace Kestrelon.Game.Tests.Battle;

public class PrefKeysTests
{
    [Theory]
    [InlineData("CompletedChallenges3", "completed", 3)]
    [InlineData("TotalChallenges24", "total", 24)]
    [InlineData("Challenges0", "row", 0)]
    [InlineData("Mission_0_CompletionData", "record", 0)]
    [InlineData("Mission_24_ChallengeCompletion", "old", 24)]
    [InlineData("Reward_Day3_Claimed", "day", 3)]
    public void Built_keys(string expected, string kind, int n)
    {
        // Attribute arguments must be constants, so a word selects the builder. A word not listed,
        // such as "day", falls through to RewardDayClaimed.
        var key = kind switch
        {
            "completed" => PrefKeys.CompletedChallenges(n),
            "total" => PrefKeys.TotalChallenges(n),
            "row" => PrefKeys.Challenges(n),
            "record" => PrefKeys.CompletionData(n),
            "old" => PrefKeys.ChallengeCompletion(n),
            _ => PrefKeys.RewardDayClaimed(n),
        };
        Assert.Equal(expected, key);
    }

    [Fact]
    public void Upgrade_keys_put_the_upgrade_before_the_model()
    {
        // Upgrade 3 of model 0 ends in "30" with no separator; swapped arguments would give "03".
        Assert.Equal("MiniGunSelectedUpgrade30", PrefKeys.Upgrade(PrefKeys.MiniGunSelected, 3, 0));
        Assert.Equal("MessileSelectedUpgrade21", PrefKeys.Upgrade(PrefKeys.MessileSelected, 2, 1));
        Assert.Equal("Drone2FillAmount4", PrefKeys.FillAmount("Drone2", 4));
    }
}
