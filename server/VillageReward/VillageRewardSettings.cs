using System.Globalization;

namespace Server.VillageReward;

/// <summary>
/// The server's settings under "villageReward" (--villageReward:sessionClaimLimit=20, or the variable
/// villageReward__sessionClaimLimit), written into the database's limits at start-up; limits not named stay as stored.
/// </summary>
public static class VillageRewardSettings
{
    public const string Section = "villageReward";

    static readonly (string Key, int Min, int Max)[] Keys =
    [
        ("sessionLengthInSeconds", int.MinValue, int.MaxValue),
        ("sessionClaimLimit", 0, int.MaxValue),
        ("luckInPercent", 0, 100),
        ("rewardNodeMaxClaim", 0, int.MaxValue),
    ];

    /// <summary>The stored limits with the settings laid over them; a new id when anything changed.</summary>
    public static VillageRewardConfig Apply(VillageRewardConfig stored, IConfiguration settings)
    {
        var values = new[] { stored.SessionLengthInSeconds, stored.SessionClaimLimit, stored.LuckInPercent, stored.RewardNodeMaxClaim };
        foreach (var setting in settings.GetSection(Section).GetChildren())
        {
            if (setting.Value == null) continue;
            var at = Array.FindIndex(Keys, k => string.Equals(k.Key, setting.Key, StringComparison.OrdinalIgnoreCase));
            if (at < 0)
                throw new StartupException($"--{Section}:{setting.Key} is not a setting; the settings are {string.Join(", ", Keys.Select(k => k.Key))}.");
            var (key, min, max) = Keys[at];
            if (!int.TryParse(setting.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
                throw new StartupException(min == int.MinValue
                    ? $"--{Section}:{key} must be a whole number, not \"{setting.Value}\"."
                    : $"--{Section}:{key} must be a whole number from {min} to {max}, not \"{setting.Value}\".");
            values[at] = value;
        }
        var applied = new VillageRewardConfig(stored.Id, values[0], values[1], values[2], values[3]);
        return applied == stored ? stored : applied with { Id = Guid.NewGuid() };
    }
}
