/*
 * Checks when tutorial conditions report success and what an overlay takes over from the control
 * it stands for. Each test builds a small scene in the WithScene callback, with no page sequencer
 * or game scene around it. Where time or input matters, frames are then run and the raises of
 * SuccessEvent or the condition's timer are read.
 */
using TurnLab.Game.Tutorial;

namespace TurnLab.Game.Tests.Tutorial;

public class TutorialConditionsTests
{
    /// <summary>
    /// The absolute value is taken of the slider's value and not of the target: -1.2 counts as 1.2
    /// and is more than 1, while 0.5 is not less than or equal to -0.5. Equals is exact, so
    /// 0.3000001 misses 0.3, and an operator given as the bare number 9 does not hold.
    /// </summary>
    [Theory]
    [InlineData(EComparisonOperator.More, true, 1f, 1.0f, false)]
    [InlineData(EComparisonOperator.More, true, 1f, -1.2f, true)]
    [InlineData(EComparisonOperator.More, true, 1f, 0.9f, false)]
    [InlineData(EComparisonOperator.More, false, 1f, -1.2f, false)]
    [InlineData(EComparisonOperator.Equals, true, 0.3f, 0.3000001f, false)]
    [InlineData(EComparisonOperator.Equals, true, 0.3f, 0.3f, true)]
    [InlineData(EComparisonOperator.MoreOrEquals, true, 1f, 1f, true)]
    [InlineData(EComparisonOperator.LessOrEquals, true, -0.5f, -0.5f, false)]
    [InlineData(EComparisonOperator.Less, false, 0f, -0.1f, true)]
    [InlineData((EComparisonOperator)9, true, 0f, 5f, false)]
    public void ASliderConditionComparesItsValueWithTheTarget(EComparisonOperator op, bool abs, float target, float value, bool holds)
    {
        var raised = 0;
        using var host = HeadlessHost.WithScene(_ =>
        {
            // These anchors are set on the slider's parent and expected on the overlay at the end,
            // so the overlay must follow the container and not the slider.
            var container = SceneObject.CreateUi("Container");
            ((RectTransform)container.Transform).AnchorMin = new Vector2(0.1f, 0.2f);
            var slider = SceneObject.CreateUi("Slider", container.Transform).AddComponent<Slider>();
            // The range reaches below zero so that the negative test values fit within it.
            slider.MinValue = -2;
            slider.MaxValue = 2;
            slider.Value = value;
            var condition = SceneObject.CreateUi("Overlay").AddComponent<TutorialSuccessConditionSlider>();
            condition.targetSlider = slider;
            condition.targetOperator = op;
            condition.valueIsAbs = abs;
            condition.targetValue = target;
            condition.SuccessEvent += _ => raised++;
        });
        host.RunFrames(2);

        // Two frames give two raises: a condition that holds reports again in each frame, and
        // stopping after the first is left to its listener.
        Assert.Equal(holds ? 2 : 0, raised);
        var overlay = (RectTransform)SceneObject.Find("Overlay")!.Transform;
        Assert.Equal((new Vector2(0.1f, 0.2f), Vector2.Zero), (overlay.AnchorMin, overlay.AnchoredPosition));
    }

    /// <summary>
    /// The any-touch grace is 1.5 seconds, so a tap after 1.0 is ignored and one after 1.6 counts.
    /// Tap to jump accepts a tap with no wait.
    /// </summary>
    [Theory]
    [InlineData(false, 1.0f, false)]
    [InlineData(false, 1.6f, true)]
    [InlineData(true, 0f, true)]
    public void AnyTouchWaitsOutItsGraceAndTapToJumpDoesNot(bool tapToJump, float tapAfter, bool counts)
    {
        var raised = 0;
        using var host = HeadlessHost.WithScene(_ =>
        {
            var obj = new SceneObject("Condition");
            TutorialSuccessCondition condition = tapToJump ? obj.AddComponent<TutorialSuccessConditionTapToJump>() : obj.AddComponent<TutorialSuccessConditionAnyTouch>();
            condition.SuccessEvent += _ => raised++;
        });
        host.RunSeconds(tapAfter);
        host.Input.Tap();
        host.RunFrame();

        Assert.Equal(counts ? 1 : 0, raised);
    }

    [Fact]
    public void TheDelayTimerRestartsAtEveryActivationAndStopsCountingAtTheDelay()
    {
        TutorialSuccessConditionAnyTouch condition = null!;
        using var host = HeadlessHost.WithScene(_ => condition = new SceneObject("Condition").AddComponent<TutorialSuccessConditionAnyTouch>());
        host.RunSeconds(3);
        // The timer stops at the first frame that reaches 1.5, so it may overshoot by up to one
        // frame of 1/60 second, about 1.5167; the last term allows for rounding.
        Assert.InRange(condition.delayTimer, 1.5f, 1.5f + (1f / 60f) + 1e-4f);
        Assert.True(condition.DelayTimeIsDone);
        // No frame runs between switching on and the checks, so the reset has to happen in the
        // activation itself.
        condition.SceneObject.SetActive(false);
        condition.SceneObject.SetActive(true);
        Assert.Equal(0f, condition.delayTimer);
        Assert.False(condition.DelayTimeIsDone);
    }

    [Fact]
    public void AToggleOverlayCopiesTheToggleAndItsTwoPictures()
    {
        // Three separate sprites, so that a picture copied into the wrong slot shows up in the
        // final comparison.
        Sprite back = new("back.png"), on = new("on.png"), off = new("off.png");
        TutorialSuccessConditionToggle condition = null!;
        using var host = HeadlessHost.WithScene(_ =>
        {
            var control = SceneObject.CreateUi("Toggle");
            var background = SceneObject.CreateUi("Background", control.Transform).AddComponent<Image>();
            // The background carries the "off" picture and the checkmark the "on" one, while the
            // toggle's own target graphic carries the back.
            background.Sprite = off;
            var checkmark = SceneObject.CreateUi("Checkmark", background.Transform).AddComponent<Image>();
            checkmark.Sprite = on;
            var toggle = control.AddComponent<Toggle>();
            toggle.TargetGraphic = control.AddComponent<Image>();
            ((Image)toggle.TargetGraphic).Sprite = back;
            toggle.SetIsOnSilently(false);
            var pictures = control.AddComponent<ToggleObjectActivity>();
            // Called by hand, and only after both child images exist and have their sprites.
            pictures.Reset();

            var overlay = SceneObject.CreateUi("Overlay");
            condition = overlay.AddComponent<TutorialSuccessConditionToggle>();
            condition.targetToggle = toggle;
            condition.backgroundImage = SceneObject.CreateUi("B", overlay.Transform).AddComponent<Image>();
            condition.isOnImage = SceneObject.CreateUi("On", overlay.Transform).AddComponent<Image>();
            condition.isOffImage = SceneObject.CreateUi("Off", overlay.Transform).AddComponent<Image>();
        });

        // The test runs no frame of its own, so the sprites must have been copied by the time
        // WithScene returns.
        Assert.Equal((back, on, off), (condition.backgroundImage!.Sprite, condition.isOnImage!.Sprite, condition.isOffImage!.Sprite));
    }
}
