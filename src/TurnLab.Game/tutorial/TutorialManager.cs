namespace TurnLab.Game.Tutorial;

/// <summary>
/// Decides whether the player still needs the tutorial: asks the sequencer for its next page at
/// every tile entry of a game's opening stretch, stops and resumes the character for the pages,
/// and at each game over stores whether that game passed the tutorial.
/// </summary>
public sealed class TutorialManager : Behaviour
{
    [Serialized]
    internal bool tutorialsPassed;

    [Serialized]
    internal bool firstSegmentPassed;

    [Serialized]
    internal int pointToCompleteTutorial = 10;

    internal TutorialUiController? tutorialUiController;
    internal PlayerProfile? playerProfile;
    internal PlayerController? playerController;

    /// <summary>Switches the character's controller off: it stops and no longer reacts to taps.</summary>
    public void StopGameproccess() => Player().Enabled = false;

    /// <summary>Switches the character's controller on and turns it once, so it sets off in the other direction.</summary>
    public void ResumeGameproccess()
    {
        var player = Player();
        player.Enabled = true;
        player.Turn();
    }

    public void SetSegmentPassed()
    {
        firstSegmentPassed = true;
        ResumeGameproccess();
    }

    protected override void OnCreate()
    {
        tutorialUiController = GetComponent<TutorialUiController>();
        playerController = GameInstance.Instance?.Player;
        playerProfile = PlayerProfile.Instance;
        tutorialsPassed = playerProfile is not null && playerProfile.UserProperties.TutorialPassed;
    }

    protected override void OnActivate()
    {
        if (tutorialsPassed)
        {
            return;
        }

        TileCollider.OnPlayerEnterEvent += TileCollider_OnPlayerEnterEvent;
        GameState.GameOverEvent += GameState_GameOverEvent;
    }

    protected override void OnDeactivate()
    {
        TileCollider.OnPlayerEnterEvent -= TileCollider_OnPlayerEnterEvent;
        GameState.GameOverEvent -= GameState_GameOverEvent;
    }

    private void TileCollider_OnPlayerEnterEvent(object aSender)
    {
        if (!tutorialsPassed && !firstSegmentPassed)
        {
            Sequencer().ShowNextTutorialPage();
        }
    }

    private void GameState_GameOverEvent(object aSender)
    {
        if (tutorialsPassed)
        {
            return;
        }

        var score = ((GameState)aSender).TotalGameScore;
        firstSegmentPassed = false;
        tutorialsPassed = score > pointToCompleteTutorial;
        var profile = playerProfile ?? throw new InvalidOperationException("The tutorial found no player profile to store its result in.");
        profile.UserProperties.UpdateTutorialPassed(tutorialsPassed);
    }

    private PlayerController Player() =>
        playerController ?? throw new InvalidOperationException("The tutorial found no character to stop or resume.");

    private TutorialUiController Sequencer() =>
        tutorialUiController ?? throw new InvalidOperationException("The tutorial has no page sequencer on its object.");
}
