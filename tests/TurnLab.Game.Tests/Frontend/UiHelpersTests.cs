/*
 * Checks small UI helper components, each in a tiny scene built in code. The build callback given
 * to HeadlessHost.WithScene creates the objects and hands them out through captured locals, which
 * the test uses once the host is returned. The tests then click, toggle or scroll, and read the
 * outcome from the components, the captured log or the device's list of opened addresses.
 */
namespace TurnLab.Game.Tests.Frontend;

public class UiHelpersTests
{

    /// <summary>
    /// A null error marks an address that must open; any other row gives the exact message
    /// expected, and nothing may open.
    /// </summary>
    [Theory]
    [InlineData("", "TargetUrl is null in: PolicyLink")]
    [InlineData("file:///etc/passwd", "Refused to open \"file:///etc/passwd\" from PolicyLink: only http and https addresses are opened.")]
    [InlineData("javascript:alert(1)", "Refused to open \"javascript:alert(1)\" from PolicyLink: only http and https addresses are opened.")]
    [InlineData("https://turnlab.example/privacy", null)]
    public void ALinkButtonOpensOnlyWebAddressesAndNamesItselfWhenItHasNone(string url, string? error)
    {
        var device = new FixedDeviceInfo();
        var run = GameWorld.FreshPlatform(device: device);
        using var log = new CapturingLogSink(run);
        // Null only until the build callback has run, so it must not be used before WithScene
        // returns.
        Button button = null!;
        using var host = HeadlessHost.WithScene(services: run, build: _ =>
        {
            var obj = SceneObject.CreateUi("PolicyLink");
            button = obj.AddComponent<Button>();
            obj.AddComponent<OpenUrl>().targetUrl = url;
        });

        // Clicked twice to show that each click is handled afresh: a refused address logs its
        // error twice, and an accepted one is opened twice.
        button.OnClick.Invoke();
        button.OnClick.Invoke();

        Assert.Equal(error is null ? [] : [error, error], log.Messages(LogLevel.Error));
        Assert.Equal(error is null ? [url, url] : [], device.OpenedUrls);
    }

    [Fact]
    public void AToggleHelperShowsOnlyThePictureOfTheToggleState()
    {
        Toggle toggle = null!;
        Image checkmark = null!;
        using var host = HeadlessHost.WithScene(_ =>
        {
            var obj = SceneObject.CreateUi("Toggle");
            toggle = obj.AddComponent<Toggle>();
            checkmark = SceneObject.CreateUi("Mark", obj.Transform).AddComponent<Image>();
            var helper = obj.AddComponent<ToggleObjectActivity>();
            helper.checkmarkImage = checkmark;
            // The handler takes no argument, so the new value is dropped here and the helper has
            // to find the toggle's state by itself.
            toggle.OnValueChanged.AddSceneListener(_ => helper.OnValueChangedEventHandler());
        });

        // Checked before any change, so the later switch to false has a visible picture to hide.
        Assert.True(checkmark.Enabled);
        toggle.IsOn = false;
        Assert.False(checkmark.Enabled);
        toggle.IsOn = true;
        Assert.True(checkmark.Enabled);
    }

    [Fact]
    public void AToggleHelperWithoutABackgroundChildAsksForItsPictures()
    {
        var run = GameWorld.FreshPlatform();
        // Attached before the host is built, because the warning is raised by Reset inside the
        // build callback.
        using var log = new CapturingLogSink(run);
        using var host = HeadlessHost.WithScene(services: run, build: _ =>
        {
            var obj = SceneObject.CreateUi("Bare");
            obj.AddComponent<Toggle>();
            // Reset is called directly on an object with no children, so there is no picture for
            // it to find.
            obj.AddComponent<ToggleObjectActivity>().Reset();
        });

        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("Bare", StringComparison.Ordinal) && m.Contains("by hand", StringComparison.Ordinal));
    }

    [Fact]
    public void AScrollViewSnapsItsContentToBringAnItemIntoView()
    {
        ScrollView view = null!;
        RectTransform item = null!;
        using var host = HeadlessHost.WithScene(_ =>
        {
            var obj = SceneObject.CreateUi("List");
            view = obj.AddComponent<ScrollView>();
            var viewport = SceneObject.CreateUi("Viewport", obj.Transform);
            view.Viewport = (RectTransform)viewport.Transform;
            var content = SceneObject.CreateUi("Content", viewport.Transform);
            view.Content = (RectTransform)content.Transform;
            item = (RectTransform)SceneObject.CreateUi("Item", content.Transform).Transform;
            // The item lies 120 right and 40 down from its parent. Bringing it into view means
            // moving the content by the opposite amount, (-120, 40), so that the two offsets
            // cancel to zero.
            item.AnchoredPosition = new Vector2(120, -40);
        });

        Assert.Equal(new Vector2(-120, 40), view.GetSnapToPositionToBringChildIntoView(item));
        // The position was only computed so far; this call has to write it to the content.
        view.SetItemAsActive(item);
        Assert.Equal(new Vector2(-120, 40), view.Content!.AnchoredPosition);
    }
}
