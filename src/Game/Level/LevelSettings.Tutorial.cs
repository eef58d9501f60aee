namespace VuvIrer.Level;

public partial class LevelSettings
{
    /// <summary>Replaces the tutorial hint (tests and tools); content files set the same field.</summary>
    public void SetTutorialData(TutorialData tutorialData) => _tutorialData = tutorialData ?? new TutorialData();
}
