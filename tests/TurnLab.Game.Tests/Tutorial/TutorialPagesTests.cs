/*
 * Checks the order in which the sequencer opens and closes its pages, when it declares the
 * tutorial complete, and what a game over, a restart or a new initialisation does to it. Build
 * creates the controls, pages and sequencer, connects listeners that write to the shared calls
 * list, and only then switches the sequencer on. A test opens a page with ShowNextTutorialPage,
 * turns on that page's toggle and runs a frame, in which the page ends and the sequencer moves on.
 */
using TurnLab.Game.Tutorial;

namespace TurnLab.Game.Tests.Tutorial;

/// <summary>The page sequencer and its pages, with toggles as the conditions so a test can end a page by switching one on.</summary>
public sealed class TutorialPagesTests : IDisposable
{
    /// <summary>
    /// One log for page listeners, the completion list and the static completion event, so that a
    /// single comparison checks their order and number.
    /// </summary>
    private readonly List<string> calls = [];
    private TutorialUiController sequencer = null!;
    private TutorialUiPage[] pages = null!;
    private Toggle[] toggles = null!;

    /// <summary>
    /// The event is static and xUnit creates an instance for each test, so this subscription must
    /// be paired with the one removed in Dispose, or later tests would still call into this
    /// instance.
    /// </summary>
    public TutorialPagesTests() => TutorialUiController.OnCompletedEvent += OnCompleted;

    [Fact]
    public void PagesOpenInOrderSkippingDonePagesAndTheOpenPageIsReselectedWhileNotDone()
    {
        using var host = Build(3);
        pages[1].isDone = true;
        Assert.Same(pages[0], sequencer.GetNextTutorialPage());

        // Added last and so drawn on top, which lets the later check show that opening a page
        // moves the sequencer to the end of its siblings.
        var sibling = new SceneObject("DrawnAfter", sequencer.Transform.Parent);
        Assert.Equal(sequencer.Transform.Parent!.ChildCount - 1, sibling.Transform.GetSiblingIndex());
        sequencer.ShowNextTutorialPage();
        sequencer.ShowNextTutorialPage();
        Assert.Same(pages[0], sequencer.CurrentTutorialPage);
        Assert.Equal(sequencer.Transform.Parent.ChildCount - 1, sequencer.Transform.GetSiblingIndex());
        // The second call chose the same page again without raising its opened event a second
        // time.
        Assert.Equal(["open 0"], calls);

        toggles[0].IsOn = true;
        host.RunFrame();
        // Page 1 was marked done beforehand, so the sequencer goes from page 0 straight to page 2.
        Assert.Same(pages[2], sequencer.CurrentTutorialPage);
        Assert.Same(pages[2], sequencer.GetNextTutorialPage());
    }

    [Fact]
    public void TheNextPageOpensBeforeTheDonePageClosesAndTheLastOneCompletesTheTutorialOnce()
    {
        using var host = Build(2);
        sequencer.ShowNextTutorialPage();
        toggles[0].IsOn = true;
        host.RunFrames(3); // the toggle keeps holding: only the open page hears it
        Assert.Equal(["open 0", "open 1", "closed 0"], calls);
        Assert.False(pages[0].SceneObject.ActiveSelf);
        Assert.True(toggles[0].Interactable); // a done page leaves its control usable

        // Cleared so that the next comparison covers the last page alone. The static event comes
        // before the callback list, and the page closes after both.
        calls.Clear();
        toggles[1].IsOn = true;
        host.RunFrames(3);
        Assert.Equal(["completed event", "completed list", "closed 1"], calls);
        Assert.Null(sequencer.CurrentTutorialPage);
        Assert.True(sequencer.TutorialIsDone);
    }

    [Fact]
    public void AToggleAlreadyOnEndsItsPageAtTheEndOfTheFirstFrame()
    {
        using var host = Build(2);
        toggles[0].IsOn = true;
        sequencer.ShowNextTutorialPage();
        // Opening does not test the condition: the page is still active although its toggle is
        // already on, and the following frame ends it.
        Assert.True(pages[0].SceneObject.ActiveSelf);
        host.RunFrame();
        Assert.True(pages[0].IsDone);
        Assert.Same(pages[1], sequencer.CurrentTutorialPage);
    }

    [Fact]
    public void AGameOverHidesTheOpenPageAndLocksItsControlAndARestartStartsAgainFromTheFirstPage()
    {
        // A real game is needed here, because the test kills the player and restarts through the
        // game state.
        using var host = Build(2, inGame: true);
        sequencer.ShowNextTutorialPage();
        toggles[0].IsOn = true;
        host.RunFrame();
        // Page 1 is already open after that frame; this call only selects it again.
        sequencer.ShowNextTutorialPage();
        Assert.Same(pages[1], sequencer.CurrentTutorialPage);

        GameWorld.Player.SceneObject.SendMessage("Die");
        host.RunFrame();
        Assert.All(pages, p => Assert.False(p.SceneObject.ActiveSelf));
        Assert.False(toggles[1].Interactable);
        // A game over hides the page but does not move the sequencer on. Going back to page 0 is
        // the work of the restart, which takes effect without a frame.
        Assert.Same(pages[1], sequencer.CurrentTutorialPage);

        GameWorld.State.RestartGameprocess();
        Assert.All(pages, p => Assert.False(p.IsDone || p.SceneObject.ActiveSelf));
        Assert.Same(pages[0], sequencer.GetNextTutorialPage());
    }

    [Fact]
    public void WithBeginOnAwakeEveryInitialisationOpensTheFirstPage()
    {
        using var host = Build(2);
        // Set after Build, whose own activation ran with the flag off. Page 0 is marked done first
        // to show that Init clears it.
        sequencer.beginTutorialOnAwake = true;
        pages[0].isDone = true;
        sequencer.Init();
        Assert.True(pages[0].SceneObject.ActiveSelf);
        Assert.False(pages[0].IsDone);
    }

    [Fact]
    public void AnEditedSequencerFindsItsPagesAmongItsChildrenAndAnEditedPageItsCondition()
    {
        using var host = Build(2);
        // An empty list makes OnValidate collect the pages again, and the comparison also requires
        // them in child order.
        sequencer.tutorialPages = [];
        sequencer.OnValidate();
        Assert.Equal(pages, sequencer.tutorialPages);
        Assert.Same(pages[0], sequencer.CurrentTutorialPage);

        pages[1].successCondition = null;
        pages[1].OnValidate();
        Assert.IsType<TutorialSuccessConditionToggle>(pages[1].successCondition);
    }

    public void Dispose() => TutorialUiController.OnCompletedEvent -= OnCompleted;

    private void OnCompleted(object aSender) => calls.Add("completed event");

    /// <summary>
    /// Fills the three fields and returns a running host, which the caller must dispose. With
    /// inGame the pages are added to a started game, otherwise to an empty scene.
    /// </summary>
    private HeadlessHost Build(int count, bool inGame = false)
    {
        var host = inGame ? GameWorld.StartGame() : HeadlessHost.WithScene(_ => { });
        var canvas = SceneObject.CreateUi("Canvas");
        canvas.AddComponent<Canvas>();
        // Inactive until everything is connected, so that the sequencer does not wake before it
        // has its pages and listeners.
        var holder = SceneObject.CreateUi("Tutorial", canvas.Transform, active: false);
        sequencer = holder.AddComponent<TutorialUiController>();
        pages = new TutorialUiPage[count];
        toggles = new Toggle[count];
        for (var i = 0; i < count; i++)
        {
            // The lambdas below need a copy for each pass. They would otherwise share i and log
            // its final value, "open 2" for both pages of Build(2).
            var index = i;
            var control = SceneObject.CreateUi($"Control{i}", canvas.Transform);
            toggles[i] = control.AddComponent<Toggle>();
            toggles[i].SetIsOnSilently(false);
            var page = SceneObject.CreateUi($"Page{i}", holder.Transform, active: false);
            var condition = page.AddComponent<TutorialSuccessConditionToggle>();
            condition.targetToggle = toggles[i];
            pages[i] = page.AddComponent<TutorialUiPage>();
            pages[i].successCondition = condition;
            pages[i].OnPageOpened.AddSceneListener(() => calls.Add($"open {index}"));
            pages[i].OnPageClosed.AddSceneListener(() => calls.Add($"closed {index}"));
        }

        sequencer.tutorialPages = pages;
        sequencer.OnTutorialCompletedCallbacks.AddSceneListener(() => calls.Add("completed list"));
        holder.SetActive(true);
        return host;
    }
}
