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
        set => mi_experience = Add(mi_experience, value, "experience");
    }

    /// <summary>The level's money; setting it adds the given amount.</summary>
    public int MoneyEarned
    {
        get => mi_money;
        set => mi_money = Add(mi_money, value, "money");
    }

    /// <summary>A sum that stops at the int range instead of wrapping round to the other sign.</summary>
    private static int Add(int current, int delta, string what)
    {
        long sum = (long)current + delta;
        if (sum is >= int.MinValue and <= int.MaxValue) return (int)sum;
        Busline.Engine.Log.Warning($"The level's {what} would pass the int range; it stays at its end.");
        return sum > 0 ? int.MaxValue : int.MinValue;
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
