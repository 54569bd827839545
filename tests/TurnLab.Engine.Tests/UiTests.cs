/*
 * Checks the UI layer: click listeners, which control gets a press, layout, animator states and
 * the end of a particle burst. The press tests share a path: TwoOverlappingButtons builds the
 * scene, listeners note their names in a list, Input.TapAt supplies a tap, and the frames run
 * afterwards deliver it. TapCounter stands for game code that reads the pointer, so a test can
 * tell a press taken by the UI from one that reaches the game. The other tests build their own
 * scene or need none.
 */
using System.Numerics;
using TurnLab.Engine.Hosting;
using TurnLab.Engine.Input;
using TurnLab.Engine.UI;

namespace TurnLab.Engine.Tests;

public class UiTests
{
    [Fact]
    public void RemovingAllListenersKeepsTheSceneBoundOnes()
    {
        var calls = new List<string>();
        var clicks = new ClickList();
        clicks.AddSceneListener(() => calls.Add("scene"));
        clicks.AddListener(() => calls.Add("runtime"));

        clicks.RemoveAllListeners();
        clicks.Invoke();

        Assert.Equal(["scene"], calls);
        // The count covers runtime listeners alone; the scene-bound one is still there, as the
        // call above proved.
        Assert.Equal(0, clicks.RuntimeListenerCount);
    }

    [Fact]
    public void APressOnTheTopmostButtonClicksItAndIsNotAGameTap()
    {
        var (host, lower, upper) = TwoOverlappingButtons();
        // The helper returns a running host, and the test that receives it has to dispose it.
        using var _ = host;
        var clicked = new List<string>();
        lower.OnClick.AddListener(() => clicked.Add("lower"));
        upper.OnClick.AddListener(() => clicked.Add("upper"));
        var tapsSeen = 0;
        // The helper makes a plain root object before the canvas, so there is a root here to carry
        // the counter.
        host.World.ActiveScene.RootObjects[0].AddComponent<TapCounter>().Seen = () => tapsSeen++;

        // The layout test's numbers give a screen of 1280 by 720, so this is its centre, where
        // both buttons lie.
        host.Input.TapAt(new Vector2(640, 360));
        host.RunFrames(2);

        Assert.Equal(["upper"], clicked);
        Assert.Equal(0, tapsSeen);

        // A point near the corner misses both centred buttons, so the game sees this tap. It also
        // proves that the counter works and the earlier zero meant something.
        host.Input.TapAt(new Vector2(20, 20));
        host.RunFrames(2);
        Assert.Equal(1, tapsSeen);
    }

    [Fact]
    public void ACanvasMadeDuringPlayAndRaisedAfterwardsIsDrawnAboveAndTakesThePress()
    {
        var (host, lower, _) = TwoOverlappingButtons();
        using var _ = host;
        var clicked = new List<string>();
        lower.OnClick.AddListener(() => clicked.Add("scene"));
        // Single holds only while the helper's canvas is the sole one, so this must come before
        // the overlay is made.
        host.World.Canvases.Single().SortOrder = 10;
        host.RunFrame();

        // As an overlay opened at run time does: the canvas is live before its order is set.
        var overlay = SceneObject.CreateUi("overlay").AddComponent<Canvas>();
        // At 400 by 300 around the centre, the card covers the helper's 200 by 80 buttons, so
        // order alone decides who gets the press.
        var card = SceneObject.CreateUi("card", overlay.Transform);
        ((RectTransform)card.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(400, 300));
        var button = card.AddComponent<Button>();
        button.TargetGraphic = card.AddComponent<Image>();
        button.OnClick.AddListener(() => clicked.Add("overlay"));
        overlay.SortOrder = 500;

        // The list runs from lowest to highest order, 10 before 500, and must be sorted again when
        // an order changes on a live canvas.
        Assert.Same(overlay, host.World.Canvases[^1]);
        host.Input.TapAt(new Vector2(640, 360));
        host.RunFrames(2);
        Assert.Equal(["overlay"], clicked);
    }

    [Fact]
    public void AFailingClickListenerIsReportedAndTheGameGoesOn()
    {
        var (host, _, upper) = TwoOverlappingButtons();
        using var _ = host;
        // The listener throws on purpose. With this off, the failures are gathered in World.Errors
        // and the frames go on.
        host.FailOnComponentErrors = false;
        upper.OnClick.AddListener(() => throw new InvalidOperationException("no such scene"));

        host.Input.TapAt(new Vector2(640, 360));
        host.RunFrames(2);
        host.Input.TapAt(new Vector2(640, 360));
        host.RunFrames(2);

        // Both clicks reached the listener; neither failure left the frame.
        Assert.Equal(4, host.FramesRun);
        // One error for each of the two taps, so the first failure did not unhook the listener.
        Assert.Equal(2, host.World.Errors.Count);
    }

    [Fact]
    public void AGroupThatBlocksNoPressesLetsThemThroughToTheControlBelow()
    {
        var (host, lower, upper) = TwoOverlappingButtons();
        using var _ = host;
        var clicked = new List<string>();
        lower.OnClick.AddListener(() => clicked.Add("lower"));
        // The group sits on the upper button itself, so the press passes through it to the lower
        // one in the same place.
        upper.SceneObject.AddComponent<CanvasGroup>().BlocksPresses = false;

        host.Input.TapAt(new Vector2(640, 360));
        host.RunFrames(2);

        Assert.Equal(["lower"], clicked);
    }

    [Fact]
    public void ACopiedButtonCallsItsOwnCopyOfASceneBoundListener()
    {
        Template template = null!;
        using var host = HeadlessHost.WithScene(_ =>
        {
            template = new Template("row", userInterface: true);
            var counter = template.Root.AddComponent<ClickCounter>();
            // The delegate is bound to the template's own counter. Copying has to bind it to the
            // counter on the copy, or every row would report to the template.
            template.Root.AddComponent<Button>().OnClick.AddSceneListener(counter.Count);
        });

        var copy = template.Instantiate();
        // Invoked directly, so neither a press nor a frame plays a part in the result.
        copy.GetComponent<Button>()!.OnClick.Invoke();

        Assert.Equal(1, copy.GetComponent<ClickCounter>()!.Clicks);
        Assert.Equal(0, template.Root.GetComponent<ClickCounter>()!.Clicks);
    }

    [Fact]
    public void LayoutFollowsAnchorsPivotAndTheCanvasScale()
    {
        RectTransform panel = null!, badge = null!;
        using var host = HeadlessHost.WithScene(_ =>
        {
            var canvas = SceneObject.CreateUi("canvas").AddComponent<Canvas>();
            canvas.ReferenceResolution = new Vector2(640, 360);
            panel = (RectTransform)SceneObject.CreateUi("panel", canvas.Transform).Transform;
            panel.Stretch(inset: 20);
            badge = (RectTransform)SceneObject.CreateUi("badge", panel).Transform;
            badge.Place(new Vector2(1, 0), new Vector2(50, 30), new Vector2(-10, 10));
        });

        // The reference of 640 by 360 is doubled on this screen, so the inset of 20 becomes 40 on
        // each side: 1280 - 80 = 1200 and 720 - 80 = 640.
        Assert.Equal(new Rect(40, 40, 1200, 640), UiLayout.ScreenRect(panel));
        // Doubled, the badge is 100 by 60 and its offset (-20, 20). The anchor (1, 0) serves as
        // pivot too: the panel's right edge is 1240, so x = 1240 - 20 - 100 = 1120, and y = 40 +
        // 20 = 60.
        Assert.Equal(new Rect(1120, 60, 100, 60), UiLayout.ScreenRect(badge));
    }

    [Fact]
    public void AnAnimatorMovesBetweenStatesOnTriggersAndForgetsThemWhileOff()
    {
        Animator animator = null!;
        using var host = HeadlessHost.WithScene(_ =>
        {
            var panel = SceneObject.CreateUi("panel");
            panel.AddComponent<CanvasGroup>();
            animator = panel.AddComponent<Animator>();
            animator.DefaultState = "Hidden";
            animator.States.Add(new AnimatorState { Name = "Hidden", FromAlpha = 0, ToAlpha = 0, BlocksPresses = false });
            animator.States.Add(new AnimatorState { Name = "Shown", Duration = 0.5f, FromAlpha = 0, ToAlpha = 1, FromOffset = new Vector2(0, 200) });
            animator.Transitions.Add(new AnimatorTransition { Trigger = "GameOver", State = "Shown" });
            animator.Transitions.Add(new AnimatorTransition { Trigger = "Reset", State = "Hidden" });
        });
        var group = animator.GetComponent<CanvasGroup>()!;
        Assert.Equal(0, group.Alpha);

        animator.SetTrigger("GameOver");
        // Longer than the 0.5 seconds of "Shown", so the fade and the slide from (0, 200) have
        // both finished.
        host.RunSeconds(0.6f);
        Assert.Equal("Shown", animator.CurrentState);
        Assert.Equal(1, group.Alpha, 3);
        Assert.Equal(Vector2.Zero, ((RectTransform)animator.Transform).AnchoredPosition);

        animator.SceneObject.SetActive(false);
        animator.SetTrigger("GameOver");
        animator.SceneObject.SetActive(true);
        // Switching the object off and on returns the animator to its default state, though it had
        // reached "Shown" before.
        Assert.Equal("Hidden", animator.CurrentState);
    }

    [Fact]
    public void AParticleBurstStopsPlayingWhenItsParticlesAreGone()
    {
        ParticleSystem burst = null!;
        using var host = HeadlessHost.WithScene(_ => burst = new SceneObject("burst").AddComponent<ParticleSystem>());
        Assert.True(burst.IsPlaying);

        // The extra tenth of a second takes the run past the point where the last particle's life
        // ends.
        host.RunSeconds(burst.Lifetime + 0.1f);

        Assert.False(burst.IsPlaying);
    }

    /// <summary>
    /// Both buttons have the same size and place; the upper one is made later under the same canvas
    /// and so lies on top. The caller owns the host.
    /// </summary>
    private static (HeadlessHost, Button Lower, Button Upper) TwoOverlappingButtons()
    {
        Button lower = null!, upper = null!;
        var host = HeadlessHost.WithScene(_ =>
        {
            new SceneObject("game");
            var canvas = SceneObject.CreateUi("canvas").AddComponent<Canvas>();
            lower = MakeButton("lower", canvas.Transform);
            upper = MakeButton("upper", canvas.Transform);
        });
        return (host, lower, upper);

        static Button MakeButton(string name, Transform parent)
        {
            var obj = SceneObject.CreateUi(name, parent);
            ((RectTransform)obj.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(200, 80));
            var image = obj.AddComponent<Image>();
            var button = obj.AddComponent<Button>();
            button.TargetGraphic = image;
            return button;
        }
    }

    private sealed class TapCounter : Behaviour
    {
        /// <summary>
        /// Starts as an empty action, so OnFrame can call it before a test has set its own.
        /// </summary>
        public Action Seen = () => { };

        protected internal override void OnFrame()
        {
            if (GameInput.PointerPressed)
            {
                Seen();
            }
        }
    }

    private sealed class ClickCounter : Behaviour
    {
        public int Clicks { get; private set; }

        /// <summary>
        /// An instance method, so a listener made from it carries its component as target, which
        /// the copying test relies on.
        /// </summary>
        public void Count() => Clicks++;
    }
}
