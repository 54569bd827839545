/*
 * Builds small scenes of interface, text and particles in a real window and checks the pixels of
 * the frames they give. Each test passes a scene builder to a WindowRun, changes state between
 * frames where needed, and samples or counts pixels at places worked out from anchors, sizes and
 * the 1280 by 720 window. Most scenes start from one camera over a plain backdrop, so a pixel in
 * the backdrop's colour means that nothing was drawn there. Some tests compare two frames of one
 * scene with a single setting changed, and those that need picture or font files write them to a
 * temporary folder.
 */
using System.Numerics;
using TurnLab.Engine.Hosting;
using TurnLab.Engine.Logging;
using TurnLab.Engine.Raylib.UI;
using TurnLab.Engine.Rendering;
using TurnLab.Engine.UI;

namespace TurnLab.Engine.Raylib.Tests;

public sealed class UiDrawingTests : IDisposable
{
    /// <summary>
    /// Used both to clear the view and to recognise empty pixels, so it must stay well apart from
    /// the colours that the tests draw.
    /// </summary>
    private static readonly Color Backdrop = Color.FromHex("#20243A");
    private static readonly Color PanelColor = Color.FromHex("#3DDC97");
    /// <summary>
    /// Holds the sprite and font files that tests write; a new one is made for each test case and
    /// removed with its contents on disposal.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("turnlab-ui-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowFact]
    public void APanelFadesAndSlidesInOnOneTriggerAndOutOnAnother()
    {
        // Filled in by the scene builder, so it can be used only once the run has built its scene.
        Animator animator = null!;
        using var run = new WindowRun(_ =>
        {
            EmptyView();
            var canvas = DemoScene.AddScreenCanvas("panels");
            var panel = SceneObject.CreateUi("panel", canvas.Transform);
            ((RectTransform)panel.Transform).Place(new Vector2(0.5f), new Vector2(600, 300));
            panel.AddComponent<Image>().Color = PanelColor;
            panel.AddComponent<CanvasGroup>();
            animator = panel.AddComponent<Animator>();
            animator.States.Add(new AnimatorState { Name = "Hidden", FromAlpha = 0, ToAlpha = 0, BlocksPresses = false });
            // The state starts transparent and 240 units below the resting place, and reaches full
            // opacity and no offset over 0.4 s, so fading and sliding can be checked in the same
            // frame.
            animator.States.Add(new AnimatorState { Name = "Shown", Duration = 0.4f, FromAlpha = 0, ToAlpha = 1, FromOffset = new Vector2(0, 240) });
            animator.States.Add(new AnimatorState { Name = "Gone", Duration = 0.3f, FromAlpha = 1, ToAlpha = 0, BlocksPresses = false });
            animator.Transitions.Add(new AnimatorTransition { Trigger = "Show", State = "Shown" });
            animator.Transitions.Add(new AnimatorTransition { Trigger = "Hide", State = "Gone" });
            animator.DefaultState = "Hidden";
        }, uncapped: false);
        var centre = new Vector2(640, 360);

        // Each frame a 60th of a second of the animation, however long a busy machine takes to
        // draw it: the picture taken after the one frame past 35 % is still half way.
        run.Session.FrameSeconds = () => 1f / 60;

        Assert.True(Picture.Near(run.Frame().At(centre), Backdrop, 3), "hidden at first");

        animator.SetTrigger("Show");
        // A frame of 1/60 s is 1/24 of the 0.4 s state. Progress first passes 0.35 at 9/24 =
        // 0.375, and the picture taken one frame later is at about 0.42, well away from both ends.
        run.FramesUntil(() => animator.NormalizedTime >= 0.35f);
        var sliding = run.Frame();
        // Despite its name this is the panel's rectangle at this moment, read after the frame so
        // that it matches the picture. At rest a panel 300 high in a window 720 high has its top
        // at 360 − 150 = 210, so a larger Y means it is still sliding up.
        var rest = UiLayout.ScreenRect(animator.SceneObject.Transform as RectTransform ?? throw new InvalidOperationException());
        Assert.True(rest.Y > 210, $"still below its resting place, at {rest.Y}");
        var halfway = sliding.At(rest.Center);
        // Being unlike both colours is what shows a blend: a panel that popped in at once would
        // equal PanelColor, and one not yet drawn would equal the backdrop.
        Assert.True(!Picture.Near(halfway, PanelColor, 12) && !Picture.Near(halfway, Backdrop, 12), $"half faded in: {halfway}");

        run.FramesUntil(() => animator.NormalizedTime >= 1f);
        Assert.True(Picture.Near(run.Frame().At(centre), PanelColor, 3), "shown in full at its place");

        animator.SetTrigger("Hide");
        run.FramesUntil(() => animator.NormalizedTime >= 1f);
        Assert.True(Picture.Near(run.Frame().At(centre), Backdrop, 3), "hidden again");
    }

    /// <summary>
    /// Each state is paired with the factor that the button's colour is multiplied by: a channel of
    /// 200 should come out near 186 while hovering and near 156 while pressed.
    /// </summary>
    public static TheoryData<string, float> PointerStates => new()
    {
        { "away", 1f },
        { "hovering", 0.93f },
        { "pressing", 0.78f },
    };

    [WindowTheory]
    [MemberData(nameof(PointerStates))]
    public void AButtonShowsHoverAndPressInItsTint(string pointer, float shade)
    {
        using var run = new WindowRun(_ =>
        {
            EmptyView();
            var canvas = DemoScene.AddScreenCanvas("hud");
            var obj = SceneObject.CreateUi("button", canvas.Transform);
            ((RectTransform)obj.Transform).Place(new Vector2(0.5f), new Vector2(300, 100));
            var image = obj.AddComponent<Image>();
            image.Color = DemoScene.ButtonColor;
            obj.AddComponent<Button>().TargetGraphic = image;
        });
        var input = new ScriptedInput(run.World);
        // Scripted input takes the place of the window's own, so the real mouse of the machine
        // cannot change the tint.
        run.World.InputSource = input;
        var onButton = new Vector2(640, 360);
        input.PointerPosition = pointer == "away" ? new Vector2(10, 10) : onButton;
        // Pressing needs both the pointer on the button, set above, and the tap. Both must be in
        // place before the single frame drawn below, as no later frame is looked at.
        if (pointer == "pressing")
        {
            input.Tap();
        }

        // Sampled at the button's place even when the pointer is away, so all three cases read the
        // same pixel.
        var pixel = run.Frame().At(onButton);

        Assert.True(Picture.Near(pixel, DemoScene.ButtonColor * shade, 3), $"{pixel} against {(DemoScene.ButtonColor * shade).ToBytes()}");
    }

    [WindowFact]
    public void ControlsShowTheirState()
    {
        Toggle toggle = null!;
        Slider slider = null!;
        using var run = new WindowRun(_ =>
        {
            EmptyView();
            var canvas = DemoScene.AddScreenCanvas("controls");
            var toggleObj = SceneObject.CreateUi("toggle", canvas.Transform);
            ((RectTransform)toggleObj.Transform).Place(new Vector2(0.25f, 0.5f), new Vector2(120, 120));
            var box = toggleObj.AddComponent<Image>();
            box.Color = Color.White;
            toggle = toggleObj.AddComponent<Toggle>();
            var check = SceneObject.CreateUi("check", toggleObj.Transform);
            ((RectTransform)check.Transform).Stretch(30);
            var mark = check.AddComponent<Image>();
            mark.Color = PanelColor;
            mark.Shape = ImageShape.Circle;
            toggle.TargetGraphic = box;
            toggle.Checkmark = mark;

            var sliderObj = SceneObject.CreateUi("slider", canvas.Transform);
            ((RectTransform)sliderObj.Transform).Place(new Vector2(0.65f, 0.5f), new Vector2(400, 40));
            slider = sliderObj.AddComponent<Slider>();
            slider.FillColor = Color.FromHex("#4DA3FF");
            slider.Value = 0.25f;
        });
        var toggleCentre = new Vector2(320, 360);
        // The slider's anchor also acts as its pivot: the point at 0.65 × 1280 = 832 lies 0.65 ×
        // 400 = 260 from the left edge, which is therefore at 572 and not at 632.
        var sliderLeft = 832 - 260;

        // Nothing has set IsOn by now, so this picture relies on a new toggle starting switched
        // on. It must be taken before the two changes below.
        var on = run.Frame();
        toggle.IsOn = false;
        slider.Value = 0.75f;
        var off = run.Frame();

        Assert.True(Picture.Near(on.At(toggleCentre), PanelColor, 3), "the check mark shows while on");
        Assert.True(Picture.Near(off.At(toggleCentre), Color.White, 3), "and is gone while off");
        var filled = new Func<(int R, int G, int B), bool>(p => Picture.Near(p, Color.FromHex("#4DA3FF"), 6));
        // A quarter of 400 ends the fill at 572 + 100 = 672, between the samples at 632 and 772.
        Assert.True(filled(on[sliderLeft + 60, 360]) && !filled(on[sliderLeft + 200, 360]), "a quarter filled");
        // Three quarters end it at 572 + 300 = 872, so the sample at 772 has changed to filled
        // while the one at 932 has not.
        Assert.True(filled(off[sliderLeft + 200, 360]) && !filled(off[sliderLeft + 360, 360]), "three quarters filled");
    }

    [WindowFact]
    public void CanvasesScaleFromTheirReferenceResolutionAndDrawInSortOrder()
    {
        using var run = new WindowRun(_ =>
        {
            EmptyView();
            // The canvas that belongs on top is created first, so drawing in order of creation
            // would put blue over red and fail; only the sort order gives the expected picture.
            Square(DemoScene.AddScreenCanvas("above", sortOrder: 5), Color.FromHex("#FF0000"), new Vector2(0.5f));
            Square(DemoScene.AddScreenCanvas("below", sortOrder: 1), Color.FromHex("#0000FF"), new Vector2(0.45f));

            static void Square(Canvas canvas, Color color, Vector2 anchor)
            {
                // Half the window's size in each direction, so one reference unit becomes two
                // pixels.
                canvas.ReferenceResolution = new Vector2(640, 360);
                var obj = SceneObject.CreateUi("square", canvas.Transform);
                ((RectTransform)obj.Transform).Place(anchor, new Vector2(100, 100));
                obj.AddComponent<Image>().Color = color;
            }
        });

        var picture = run.Frame();

        // 100 reference units are 200 pixels in a window twice the reference size.
        var red = picture.Count(new Rect(0, 0, 1280, 720), p => p is { R: > 250, G: < 5, B: < 5 });
        // The allowance of 800 is the square's perimeter, 4 × 200, which permits about one row of
        // pixels more or less along the edges. The full area is expected because nothing may cover
        // the red square.
        Assert.InRange(red, 200 * 200 - 800, 200 * 200 + 800);
        // Both squares reach this pixel, so its colour tells which was drawn last; the pixel
        // checked next lies left of and above the red square, whose corner is at (540, 260).
        Assert.True(Picture.Near(picture[640, 360], Color.FromHex("#FF0000"), 3), "the canvas of higher order is on top");
        Assert.True(Picture.Near(picture[500, 245], Color.FromHex("#0000FF"), 3), "the lower one shows where it is not covered");
    }

    [WindowFact]
    public void ASpritePictureIsDrawnTintedAndAMissingOrDamagedOneFallsBackToItsShapeWithOneWarningEach()
    {
        var file = Path.Combine(folder, "stripes.png");
        var source = Rl.GenImageColor(16, 16, new RlColor(255, 255, 255, 255));
        // The left eight columns become green and the right eight stay white, so one sprite shows
        // both that its pixels are used and that the tint multiplies them.
        Rl.ImageDrawRectangle(ref source, 0, 0, 8, 16, new RlColor(40, 200, 90, 255));
        // Checked because a failed export would leave no file, and the good sprite would then be
        // just another missing one.
        Assert.True(Rl.ExportImage(source, file));
        Rl.UnloadImage(source);
        var damaged = Path.Combine(folder, "damaged.png");
        // Forty bytes keep the PNG signature and the whole header chunk, 8 + 25 bytes, and zeros
        // replace the rest. The file still looks like a picture at its start and fails only when
        // its content is decoded.
        File.WriteAllBytes(damaged, [.. File.ReadAllBytes(file)[..40], .. new byte[64]]);
        using var run = new WindowRun(_ =>
        {
            EmptyView();
            var canvas = DemoScene.AddScreenCanvas("sprites");
            Add("picture", new Vector2(0.3f, 0.5f), new Sprite(file));
            Add("missing", new Vector2(0.7f, 0.5f), new Sprite(Path.Combine(folder, "nowhere.png")));
            Add("damaged", new Vector2(0.7f, 0.1f), new Sprite(damaged));

            void Add(string name, Vector2 anchor, Sprite sprite)
            {
                var obj = SceneObject.CreateUi(name, canvas.Transform);
                ((RectTransform)obj.Transform).Place(anchor, new Vector2(200, 200));
                var image = obj.AddComponent<Image>();
                image.Sprite = sprite;
                image.Color = Color.FromHex("#FFD060");
            }
        });
        // Attached after the scene is built but before the first frame, in time for warnings given
        // when the sprites are first drawn.
        using var log = new CapturingLogSink(run.World.Services);

        // With the frame after these, three are drawn: a warning repeated on each frame would be
        // counted six times for the two bad sprites instead of twice.
        run.Frames(2);
        var picture = run.Frame();

        // The sprite is anchored at 0.3 × 1280 = 384, and 50 pixels to either side fall into
        // different stripes.
        var left = picture[384 - 50, 360];
        var right = picture[384 + 50, 360];
        // The tint #FFD060 multiplies channel by channel: green (40, 200, 90) becomes 40, 200 ×
        // 208 / 255 ≈ 163 and 90 × 96 / 255 ≈ 34. White simply becomes the tint, as checked next.
        Assert.True(Picture.Near(left, new Color(40 / 255f * 1f, 200 / 255f * (0xD0 / 255f), 90 / 255f * (0x60 / 255f)), 6), $"tinted green half {left}");
        Assert.True(Picture.Near(right, Color.FromHex("#FFD060"), 6), $"tinted white half {right}");
        Assert.True(Picture.Near(picture[896, 360], Color.FromHex("#FFD060"), 3), "the missing picture is drawn as its plain rectangle");
        Assert.True(Picture.Near(picture[896, 72], Color.FromHex("#FFD060"), 3), "so is the damaged one");
        Assert.Equal(2, log.Messages(LogLevel.Warning).Count(m => m.StartsWith("The sprite picture", StringComparison.Ordinal)));
    }

    [WindowFact]
    public void AParticleBurstIsDrawnWhereItFlies()
    {
        ParticleSystem burst = null!;
        using var run = new WindowRun(_ =>
        {
            EmptyView();
            var obj = new SceneObject("burst");
            obj.Transform.Position = new Vector3(0, 0, 8);
            burst = obj.AddComponent<ParticleSystem>();
            burst.StartColor = Color.FromHex("#FF00FF");
            // The same as the start colour, so that a particle of any age matches the one colour
            // counted below.
            burst.EndColor = Color.FromHex("#FF00FF");
            burst.Size = 0.4f;
            // Far longer than the two frames of this test, so particles cannot run out by
            // themselves: if they are gone in the second picture, Stop removed them.
            burst.Lifetime = 5f;
            burst.BurstCount = 30;
        });

        var picture = run.Frame();
        burst.Stop();
        var after = run.Frame();

        // The burst lies straight ahead of the camera, which puts its origin at (640, 360), the
        // middle of this 400 by 400 box.
        Assert.True(picture.Count(new Rect(440, 160, 400, 400), p => Picture.Near(p, Color.FromHex("#FF00FF"), 10)) > 500, "particles drawn around the burst's origin");
        Assert.Equal(0, after.Count(new Rect(0, 0, 1280, 720), p => Picture.Near(p, Color.FromHex("#FF00FF"), 10)));
    }

    [WindowFact]
    public void WorldTextIsDrawnWhereItIsAndSmallerFartherAway()
    {
        using var run = new WindowRun(_ =>
        {
            EmptyView();
            var canvas = SceneObject.CreateUi("world texts").AddComponent<Canvas>();
            canvas.Mode = CanvasMode.World;
            Text(new Vector3(-2, 0, 6));
            // Three times as far and three times as far sideways as the other text, on the other
            // side, so both appear equally far from the middle and only their size differs.
            Text(new Vector3(6, 0, 18));

            void Text(Vector3 position)
            {
                var obj = SceneObject.CreateUi("+3", canvas.Transform);
                obj.Transform.Position = position;
                ((RectTransform)obj.Transform).SizeDelta = new Vector2(3, 1);
                var label = obj.AddComponent<Label>();
                label.Text = "+3";
                label.FontSize = 0.8f;
            }
        });
        var camera = Camera.Main!;
        // The size given here must be that of the window, or the counting boxes below would miss
        // the texts.
        var near = camera.WorldToScreenPoint(new Vector3(-2, 0, 6), new Vector2(1280, 720));
        var far = camera.WorldToScreenPoint(new Vector3(6, 0, 18), new Vector2(1280, 720));

        var picture = run.Frame();

        static bool White((int R, int G, int B) p) => p is { R: > 200, G: > 200, B: > 200 };
        var nearInk = picture.Count(new Rect(near.X - 150, near.Y - 100, 300, 200), White);
        var farInk = picture.Count(new Rect(far.X - 150, far.Y - 100, 300, 200), White);
        // Checked before the ratio, which would mean nothing with no ink to divide by.
        Assert.True(farInk > 50, $"the far text is drawn ({farInk} pixels)");
        Assert.InRange(nearInk / (float)farInk, 5f, 13f); // three times as near: about nine times the ink
    }

    /// <summary>
    /// Glyphs drawn with only the edge of their atlas padding that the smoothing filter reaches
    /// must leave the picture as the whole padded glyphs do: sizes from every atlas and past the
    /// largest, outlines, faux and real bold, Cyrillic and accents, see-through ink, text in the
    /// world, over stripes of colour so that every blend shows. The smaller quads carry the same
    /// texture coordinates worked out from other corners, so a rare edge pixel may come out one
    /// level apart in the last bit; one texel less of padding would cut ink and differ by far more.
    /// </summary>
    [WindowFact]
    public void GlyphsDrawnWithoutTheirTransparentPaddingLeaveThePictureAsItWas()
    {
        using var run = new WindowRun(_ =>
        {
            EmptyView();
            var canvas = DemoScene.AddScreenCanvas("texts");
            Color[] stripes = [Color.FromHex("#3DDC97"), Color.FromHex("#F2C57C"), Color.FromHex("#FF5C8A"), Color.FromHex("#1B2245")];
            for (var i = 0; i < 16; i++)
            {
                var stripe = SceneObject.CreateUi($"stripe {i}", canvas.Transform);
                ((RectTransform)stripe.Transform).Place(new Vector2(0, 0.5f), new Vector2(80, 720), new Vector2((80 * i) + 40, 0));
                stripe.AddComponent<Image>().Color = stripes[i % stripes.Length];
            }

            // Each row is a text with its size, bold and outline; the rows mix these so that no
            // single kind of glyph carries the test.
            var lines = new (string Text, float Size, bool Bold, bool Outline)[]
            {
                ("267 +3 Best 1 208", 11, false, false),
                ("Счёт: 1 234 — ¡Olé!", 15, true, true),
                ("Wygrana ½ № 7", 23, false, true),
                ("НОВЫЙ РЕКОРД!", 37, true, false),
                ("Tap to turn", 58, false, true),
                ("267", 88, true, true),
                ("Ж8", 131, true, true),
                ("Äg", 230, false, true),
            };
            // The sizes add up to 593 and each row moves down by 1.2 times its size, so the rows
            // end at 8 + 712 = 720, the height of the window. A further or larger row would push
            // text out of the picture.
            var y = 8f;
            foreach (var (text, size, bold, outline) in lines)
            {
                var label = DemoScene.AddLabel(canvas.Transform, text, size, new Vector2(0, 0), new Vector2(1260, size * 1.3f), new Vector2(10 + size, y));
                label.Alignment = TextAnchor.UpperLeft;
                label.Bold = bold;
                label.Outline = outline ? Color.FromHex("#1B2245") : null;
                // Only the rows of size 11 and 15 are see-through; the larger ones stay white and
                // supply the ink counted below.
                label.Color = size < 20 ? new Color(1f, 1f, 1f, 0.7f) : Color.White;
                y += size * 1.2f;
            }

            var world = SceneObject.CreateUi("world texts").AddComponent<Canvas>();
            world.Mode = CanvasMode.World;
            var floating = SceneObject.CreateUi("+3", world.Transform);
            floating.Transform.Position = new Vector3(1.3f, -0.7f, 6);
            ((RectTransform)floating.Transform).SizeDelta = new Vector2(3, 1);
            var pickup = floating.AddComponent<Label>();
            pickup.Text = "+3";
            pickup.FontSize = 0.8f;
            pickup.Outline = Color.FromHex("#1B2245");
        });

        // Both frames come from one run in which nothing moves, so this switch is the only cause
        // of a difference between them.
        run.Session.Text.TightGlyphs = false;
        var padded = run.Frame();
        run.Session.Text.TightGlyphs = true;
        var tight = run.Frame();

        var (differing, largest, inked) = (0, 0, 0);
        for (var y = 0; y < padded.Height; y++)
        {
            for (var x = 0; x < padded.Width; x++)
            {
                var (a, b) = (padded[x, y], tight[x, y]);
                // The distance of a pixel is its largest channel difference, not the sum: (10, 20,
                // 30) against (11, 19, 30) counts as one level.
                var apart = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                differing += apart > 0 ? 1 : 0;
                largest = Math.Max(largest, apart);
                inked += a is { R: > 240, G: > 240, B: > 240 } ? 1 : 0;
            }
        }

        // Guards against an empty success, since two pictures without text would also be equal.
        Assert.True(inked > 20_000, $"the texts are drawn ({inked} white pixels)");
        // Both limits must hold: no pixel more than one level apart, and fewer differing pixels
        // than one for every 200 white ones, so 30,000 white pixels allow 149.
        Assert.True(largest <= 1 && differing < inked / 200, $"{differing} pixels differ, by up to {largest} levels");
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALabelTooLongForItsBoxIsDrawnSmallerWithinItUnlessItMayOverflow(bool shrinkToFit)
    {
        // A badge's words in a wide script: at their size they need two lines, which a box one
        // line high cannot hold.
        using var run = new WindowRun(_ =>
        {
            EmptyView();
            var canvas = DemoScene.AddScreenCanvas("badge");
            var label = DemoScene.AddLabel(canvas.Transform, "НОВЫЙ РЕКОРД!", 24, new Vector2(0.5f), new Vector2(170, 30));
            label.Bold = true;
            label.ShrinkToFit = shrinkToFit;
        });
        // The label's own box worked out by hand: 170 by 30 around the middle of the window.
        var box = new Rect(640 - 85, 360 - 15, 170, 30);

        var picture = run.Frame();

        // The threshold is low enough to count the softened edges of letters, yet far above the
        // backdrop, whose brightest channel is 58.
        static bool Ink((int R, int G, int B) p) => p is { R: > 120, G: > 120, B: > 120 };
        var inside = picture.Count(box, Ink);
        // Counts a box 60 pixels larger on every side and takes away the inner count, which leaves
        // the ink that escaped the label.
        var around = picture.Count(new Rect(box.X - 60, box.Y - 60, box.Width + 120, box.Height + 120), Ink) - inside;
        Assert.True(inside > 200, $"the text is drawn ({inside} pixels)");
        if (shrinkToFit)
        {
            Assert.Equal(0, around);
        }
        else
        {
            // The opposite case proves that the text really is too long; without it, a text that
            // fitted anyway would pass as shrunk.
            Assert.True(around > 50, $"the second line stands out of the box ({around} pixels)");
        }
    }

    [WindowFact]
    public void AScrollViewShowsItsContentOnlyInsideItsViewport()
    {
        using var run = new WindowRun(_ =>
        {
            EmptyView();
            var canvas = DemoScene.AddScreenCanvas("list");
            var scroll = SceneObject.CreateUi("scroll", canvas.Transform);
            ((RectTransform)scroll.Transform).Place(new Vector2(0.5f), new Vector2(400, 200));
            var viewport = SceneObject.CreateUi("viewport", scroll.Transform);
            ((RectTransform)viewport.Transform).Stretch();
            // Three times as high as the viewport and hung from its top, so it would run from 260
            // down to 860 if nothing cut it off.
            var content = SceneObject.CreateUi("content", viewport.Transform);
            ((RectTransform)content.Transform).Place(new Vector2(0.5f, 0), new Vector2(400, 600));
            content.AddComponent<Image>().Color = PanelColor;
            var view = scroll.AddComponent<ScrollView>();
            view.Viewport = (RectTransform)viewport.Transform;
            view.Content = (RectTransform)content.Transform;
        });

        var picture = run.Frame();

        Assert.True(Picture.Near(picture[640, 300], PanelColor, 3), "inside the viewport");
        // The viewport ends at 460, and the content would reach this pixel, so only clipping can
        // leave the backdrop here.
        Assert.True(Picture.Near(picture[640, 500], Backdrop, 3), "below the viewport the content is cut off");
    }

    [WindowFact]
    public void AResizedWindowGivesTheWorldItsNewSizeAndTheInterfaceFollows()
    {
        RectTransform corner = null!;
        using var run = new WindowRun(_ =>
        {
            EmptyView();
            var canvas = DemoScene.AddScreenCanvas("hud");
            var obj = SceneObject.CreateUi("corner", canvas.Transform);
            corner = ((RectTransform)obj.Transform).Place(new Vector2(1, 1), new Vector2(60, 60));
            obj.AddComponent<Image>().Color = PanelColor;
        });
        // Lets the interface be laid out at the old size first, so a layout that was kept and not
        // worked out again would show.
        run.Frames(2);

        Rl.SetWindowSize(900, 600);
        // The new size may take some frames to arrive, so the test waits until the world reports
        // it before taking the picture.
        run.FramesUntil(() => run.World.ScreenSize == new Vector2(900, 600), () => $"size {run.World.ScreenSize}");
        var picture = run.Frame();

        Assert.Equal((900, 600), (picture.Width, picture.Height));
        // Read after the frame at the new size. The element is anchored to the bottom right
        // corner, so its right edge must have moved to 900.
        var rect = UiLayout.ScreenRect(corner);
        Assert.Equal(900, rect.Right, 0.5f);
        Assert.True(Picture.Near(picture[(int)rect.Center.X, (int)rect.Center.Y], PanelColor, 3), "the corner element moved with the corner");
    }

    [WindowTheory]
    [InlineData("text")]
    [InlineData("cut short")]
    [InlineData("empty")]
    public void AFontFileThatCannotBeReadFallsBackToTheBuiltInFontWithOneWarning(string damage)
    {
        var machineFont = FontLocator.Find().Regular;
        Assert.True(machineFont is not null, "the machine has a TrueType font (.ci/run installs DejaVu)");
        // The undamaged file must pass the check first; otherwise a refusal below would not show
        // that the damage was the cause.
        Assert.True(FontFileCheck.IsWholeFont(machineFont));
        var broken = Path.Combine(folder, "broken.ttf");
        var whole = File.ReadAllBytes(machineFont);
        // Three ways to be unreadable: content of another kind, a font that begins properly but
        // lacks its second half, and a file with no bytes at all.
        File.WriteAllBytes(broken, damage switch
        {
            "text" => "this is not a font"u8.ToArray(),
            "cut short" => whole[..(whole.Length / 2)],
            _ => [],
        });
        using var run = new WindowRun(_ => EmptyView());
        using var log = new CapturingLogSink(run.World.Services);
        // These are disposed in reverse order, so the face goes before the atlas it falls back to,
        // and both go before the run with its window.
        using var builtIn = FontAtlas.BuiltIn();
        using var face = new FontFace(broken, builtIn);

        // Two sizes are asked for on purpose: both must give the very same fallback atlas, and the
        // second request must not add another warning to the one counted below.
        Assert.Same(builtIn, face.Get(24));
        Assert.Same(builtIn, face.Get(48));
        Assert.False(face.HasFile);
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("broken.ttf could not be read", StringComparison.Ordinal));
    }

    /// <summary>A camera looking along +z at nothing but the backdrop.</summary>
    private static void EmptyView()
    {
        // Must be called inside a scene builder, so that the object joins the scene being built.
        // The tag is what lets Camera.Main find it, and the transform is left as created, which
        // the tests rely on when they work out pixels.
        var camera = new SceneObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Background = Backdrop;
    }
}
