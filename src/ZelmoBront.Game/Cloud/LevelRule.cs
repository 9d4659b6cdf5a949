namespace ZelmoBront.Game.Cloud;

/// <summary>How experience turns into a level.</summary>
public static class LevelRule
{
    public const int ExperiencePerLevel = 1000;

    /// <summary>Experience / 1000 + 1.</summary>
    public static int Level(int experience) => experience / ExperiencePerLevel + 1;

    /// <summary>The compact form: Experience / 1000, or 1 when that is 0.</summary>
    public static int CompactLevel(int experience) => experience / ExperiencePerLevel is var q && q == 0 ? 1 : q;

    /// <summary>Progress through the current level, from 0 to 1.</summary>
    public static float Progress(int experience) => experience % ExperiencePerLevel / (float)ExperiencePerLevel;
}
