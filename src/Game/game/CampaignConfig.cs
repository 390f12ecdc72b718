using JellyReach.Engine.Content;

namespace VelmoraGames;

/// <summary>How the campaign's levels are grouped into named chapters, for the map and the start screen. Read-only.</summary>
public class CampaignConfig : ConfigAsset
{
    /// <summary>Levels in each chapter, in order: levels 1 to this number are chapter 1, and so on.</summary>
    public int levelsPerChapter = 6;

    /// <summary>The chapters' names, chapter 1 first.</summary>
    public string[] chapterNames = [];

    /// <summary>The 1-based chapter of a level (levels before 1 count as chapter 1).</summary>
    public int GetChapter(int level) => (Math.Max(1, level) - 1) / Math.Max(1, levelsPerChapter) + 1;

    /// <summary>The chapter's name, or "Chapter N" when the file names none for it.</summary>
    public string GetChapterName(int chapter) =>
        chapter >= 1 && chapter <= chapterNames.Length && !string.IsNullOrWhiteSpace(chapterNames[chapter - 1])
            ? chapterNames[chapter - 1]
            : "Chapter " + chapter.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
