namespace TurnLab.Game.Tutorial;

/// <summary>
/// The tutorial's page sequencer: opens the first page that is not done, hides a page when it is
/// done and opens the next, and reports when none is left. Pages reset at every restart of play.
/// </summary>
public sealed class TutorialUiController : Behaviour
{
    [Serialized]
    internal bool beginTutorialOnAwake;

    [Serialized]
    internal bool tutorialIsDone;

    [Serialized]
    internal TutorialUiPage? currentTutorialPage;

    [Serialized]
    internal TutorialUiPage[] tutorialPages = [];

    [Serialized]
    internal ClickList OnTutorialCompletedCallbacks = new();

    /// <summary>The last page of some sequencer is done; nothing in the game listens.</summary>
    public static event TutorialUiControllerEventHandler? OnCompletedEvent;

    public bool TutorialIsDone => tutorialIsDone;

    public TutorialUiPage? CurrentTutorialPage => currentTutorialPage;

    public void Init()
    {
        Clear();
        HideAllPages();
        if (beginTutorialOnAwake)
        {
            ShowNextTutorialPage();
        }
    }

    public TutorialUiPage? GetNextTutorialPage() => Array.Find(tutorialPages, p => !p.IsDone);

    /// <summary>Opens the first page not done (the open page again, if it is not done yet) and draws the tutorial above its siblings.</summary>
    public void ShowNextTutorialPage()
    {
        currentTutorialPage = GetNextTutorialPage();
        currentTutorialPage?.SceneObject.SetActive(true);
        Transform.SetAsLastSibling();
    }

    /// <summary>Switches off every direct child of the sequencer, pages or not.</summary>
    public void HideAllPages()
    {
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.SetActive(false);
        }
    }

    /// <summary>What an editor does when a value is edited: fills an empty page list from the children and points at its first page.</summary>
    internal void OnValidate()
    {
        if (tutorialPages is null || tutorialPages.Length == 0)
        {
            var pages = new List<TutorialUiPage>();
            for (var i = 0; i < Transform.ChildCount; i++)
            {
                if (Transform.GetChild(i).SceneObject.GetComponent<TutorialUiPage>() is { } page)
                {
                    pages.Add(page);
                }
            }

            tutorialPages = [.. pages];
        }

        currentTutorialPage = tutorialPages.Length > 0 ? tutorialPages[0] : null;
    }

    protected override void OnCreate() => Init();

    protected override void OnActivate()
    {
        foreach (var page in tutorialPages)
        {
            if (page is not null)
            {
                page.TutorialDone += TutorialPageDone_EventHandle;
            }
        }

        OnTutorialCompletedCallbacks.AddListener(TutorialCompleted_EventHandle);
        Transform.SetAsLastSibling();
        GameState.RestartGameProccessEvent += RestartGameProccess_EventHandle;
        GameState.GameOverEvent += GameOver_EventHandle;
    }

    protected override void OnDeactivate()
    {
        foreach (var page in tutorialPages)
        {
            if (page is not null)
            {
                page.TutorialDone -= TutorialPageDone_EventHandle;
            }
        }

        OnTutorialCompletedCallbacks.RemoveListener(TutorialCompleted_EventHandle);
        GameState.RestartGameProccessEvent -= RestartGameProccess_EventHandle;
        GameState.GameOverEvent -= GameOver_EventHandle;
    }

    private void Clear()
    {
        foreach (var page in tutorialPages)
        {
            page.Clear();
        }
    }

    private void GameOver_EventHandle(object aSender) => HideAllPages();

    private void RestartGameProccess_EventHandle(object aSender) => Init();

    private void TutorialPageDone_EventHandle(object sender)
    {
        if (sender is TutorialUiPage done)
        {
            done.SceneObject.SetActive(false);
        }

        ShowNextTutorialPage();
        tutorialIsDone = currentTutorialPage is null;
        if (currentTutorialPage is not null)
        {
            currentTutorialPage.Enabled = true;
            return;
        }

        OnCompletedEvent?.Invoke(this);
        OnTutorialCompletedCallbacks.Invoke();
    }

    private void TutorialCompleted_EventHandle() => tutorialIsDone = true;
}
