namespace Ballad.Core.Progress;

/// <summary>One achievement: its target, reward, progress and stored status.</summary>
public sealed class AchievementObj
{
    public const string PRE_STATUS = PrefKeys.AchievementStatusPrefix;

    public AchievementType type;

    /// <summary>Reward in diamonds.</summary>
    public int diamonds;

    /// <summary>Target; 0 means "all" for the counting kinds.</summary>
    public int value;

    /// <summary>Progress toward <see cref="value"/>, as last measured.</summary>
    public int current;

    public AchievementStatus status;

    /// <summary>Defined with target 0: the target is the whole set, counted at each measurement.</summary>
    public readonly bool countsAll;

    public AchievementObj(AchievementType type, int value, int diamonds)
    {
        this.type = type;
        this.value = value;
        this.diamonds = diamonds;
        countsAll = value == 0;
    }

    public string StatusKey => PRE_STATUS + type;

    /// <summary>The score kinds show their target in the title ("SCORE_REACH_X").</summary>
    public bool IsScoreKind => type is >= AchievementType.SCORE_100 and <= AchievementType.SCORE_1000;

    /// <summary>Reaching these opens no notice: they come in bursts while playing on.</summary>
    public bool OpensNotice
    {
        get
        {
            var name = type.ToString();
            return !name.Contains("UNLOCK_SONG", StringComparison.Ordinal) && !name.Contains("UNLOCK_BALL", StringComparison.Ordinal);
        }
    }
}
