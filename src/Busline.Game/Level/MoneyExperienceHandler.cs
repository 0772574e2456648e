namespace Busline.Game;

/// <summary>
/// The money and experience earned in the current level. Both start at 0 and may go below it;
/// they reach the saved totals only through the level-end scoring.
/// </summary>
public sealed class MoneyExperienceHandler
{
    public int mi_experience;
    public int mi_money;

    /// <summary>The level's experience; setting it adds the given amount.</summary>
    public int ExperienceEarned
    {
        get => mi_experience;
        set => mi_experience += value;
    }

    /// <summary>The level's money; setting it adds the given amount.</summary>
    public int MoneyEarned
    {
        get => mi_money;
        set => mi_money += value;
    }

    /// <summary>Replaces the level's experience.</summary>
    public int SetExperience
    {
        set => mi_experience = value;
    }

    /// <summary>Replaces the level's money.</summary>
    public int SetMoney
    {
        set => mi_money = value;
    }
}
