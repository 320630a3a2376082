/*
 * Names the slots of the preference store, as fixed strings and as helpers that add a number to a
 * prefix or format. A saved value is found again only by its exact key, so changing a constant's
 * text leaves earlier values unread under the old key. Numbering differs between families: the
 * level at index 2 keeps its record under Mission_2_CompletionData, but its counter under
 * CompletedChallenges3. The class only builds keys; callers do the reading and writing through
 * Prefs.
 */
namespace Kestrelon.Game;

/// <summary>Every preference-store key the game uses, in one place so a typo cannot split a value in two.</summary>
public static class PrefKeys
{
    // wallet and scores
    public const string Coins = "Coins";
    public const string Money = "Money";
    public const string Score = "Score";
    public const string TotalScore = "TotalScore";
    public const string LevelScore = "LevelScore";
    public const string LeaderBoardScore = "LeaderBoardScore";
    public const string Rank = "Rank";
    public const string A = "A";

    // levels and challenges
    public const string LevelsCleared = "LevelsCleared";
    /// <summary>
    /// Holds a 0-based level index while the map is opening and a 1-based mission number once
    /// LevelSelection.MissionSelected has run, so read it after the choice.
    /// </summary>
    public const string MissionSelected = "MissionSelected";
    public const string LevelName = "LevelName";
    public const string LevelObjective = "LevelObjective";
    public const string ClearMessage = "ClearMessage";
    public const string FailedMessage = "FailedMessage";
    /// <summary>
    /// Followed by a 0-based row. The value is the challenge's description, or "Completed" once
    /// that challenge is done.
    /// </summary>
    public const string ChallengesPrefix = "Challenges";
    public const string CompletedChallengesPrefix = "CompletedChallenges";
    public const string TotalChallengesPrefix = "TotalChallenges";
    /// <summary>
    /// Takes the 0-based level index, so the first level's record is Mission_0_CompletionData.
    /// </summary>
    public const string CompletionDataFormat = "Mission_{0}_CompletionData";
    public const string ChallengeCompletionFormat = "Mission_{0}_ChallengeCompletion";
    /// <summary>
    /// The property name must match the field completedChallenges of ChallengeCompletionData, since
    /// ReadCompletion parses this text when no record is stored.
    /// </summary>
    public const string EmptyCompletionData = "{\"completedChallenges\":[]}";
    /// <summary>
    /// Counts adverts watched towards opening all levels; adverts for the next level leave it
    /// alone.
    /// </summary>
    public const string UnlockLevelsAdCount = "UnlockLevelsAdCount";
    public const string TutorialLevel = "TutorialLevel";
    public const string CurrentMission = "CurrentMission";

    // hangar and weapons
    public const string DroneSelected = "DroneSelected";
    /// <summary>
    /// Like MessileSelected, it is also the first part of an Upgrade key: upgrade 2 of model 3
    /// gives MiniGunSelectedUpgrade23.
    /// </summary>
    public const string MiniGunSelected = "MiniGunSelected";
    public const string MessileSelected = "MessileSelected";
    public const string FireRate = "FireRate";
    public const string AmmoMult = "AmmoMult";
    public const string LoadOut = "LoadOut";
    public const string TargetsValue = "TargetsValue";
    public const string MessileLock = "MessileLock";

    // settings and profile
    public const string vol = "vol";
    public const string Music = "Music";
    public const string SliderSensitivity = "SliderSensitivity";
    public const string RemoveAds = "RemoveAds";
    public const string GDPR = "GDPR";
    public const string CCPA = "CCPA";
    public const string COPPA = "COPPA";
    public const string Popsupmenu = "Popsupmenu";
    /// <summary>
    /// NamePanelManager spells this key, PlayerCountry and Set in constants of its own, so a change
    /// here must be made there too.
    /// </summary>
    public const string PlayerName = "PlayerName";
    public const string PlayerCountry = "PlayerCountry";
    /// <summary>
    /// AvatarSelector stores text from "1" to "5" here, not an int, and keeps its own copy of the
    /// key.
    /// </summary>
    public const string PlayerAvatarIndex = "PlayerAvatarIndex";
    /// <summary>
    /// The value 1 marks the profile set-up as done, and NamePanelManager then goes straight to
    /// level selection; its ResetAll puts back 0.
    /// </summary>
    public const string Set = "Set";

    // daily rewards, energy, reminders
    public const string LastClaimDate = "LastClaimDate";
    public const string CurrentDay = "CurrentDay";
    public const string RewardDayClaimedFormat = "Reward_Day{0}_Claimed";
    public const string SpeedMultiplier = "SpeedMultiplier";
    public const string CoinsMultiplier = "CoinsMultiplier";
    public const string BitcoinMultiplier = "BitcoinMultiplier";
    public const string MagnetPower = "MagnetPower";
    public const string CoinsVisibilityIncrease = "CoinsVisibilityIncrease";
    public const string Energy = "Energy";
    public const string InfiniteEnergy = "InfiniteEnergy";
    public const string GameStartDate = "GameStartDate";

    // battle bookkeeping (written for the record)
    public const string adss_pause = "adss_pause";
    public const string adss_clear = "adss_clear";
    public const string adss_gameover = "adss_gameover";
    public const string RewardVideo = "RewardVideo";
    public const string ShowInterstitial = "ShowInterstitial";
    public const string Load = "Load";
    public const string GameOver = "GameOver";

    /// <summary>
    /// Keys must not depend on the system's culture, or a value saved under one setting could be
    /// missed under another.
    /// </summary>
    static readonly System.Globalization.CultureInfo Inv = System.Globalization.CultureInfo.InvariantCulture;

    /// <summary>"CompletedChallenges" + mission number.</summary>
    public static string CompletedChallenges(int mission) => CompletedChallengesPrefix + mission.ToString(Inv);
    /// <summary>"TotalChallenges" + mission number.</summary>
    public static string TotalChallenges(int mission) => TotalChallengesPrefix + mission.ToString(Inv);
    /// <summary>"Challenges" + row (0 to 3).</summary>
    public static string Challenges(int row) => ChallengesPrefix + row.ToString(Inv);
    /// <summary>The completion record of one level, by 0-based level index.</summary>
    public static string CompletionData(int levelIndex) => string.Format(Inv, CompletionDataFormat, levelIndex);
    /// <summary>The old per-mission completion key, by mission number; only ever deleted.</summary>
    public static string ChallengeCompletion(int mission) => string.Format(Inv, ChallengeCompletionFormat, mission);
    /// <summary>
    /// Day 3 gives Reward_Day3_Claimed.
    /// </summary>
    public static string RewardDayClaimed(int day) => string.Format(Inv, RewardDayClaimedFormat, day);
    /// <summary>"MiniGunSelected"/"MessileSelected" + "Upgrade" + upgrade 1 to 4 + model number.</summary>
    public static string Upgrade(string selectionKey, int upgrade, int model) => selectionKey + "Upgrade" + upgrade.ToString(Inv) + model.ToString(Inv);
    /// <summary>A hangar model's key + "FillAmount" + upgrade 1 to 4.</summary>
    public static string FillAmount(string modelKey, int upgrade) => modelKey + "FillAmount" + upgrade.ToString(Inv);
}
