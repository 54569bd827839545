using System.Globalization;
using TurnLab.Engine.Input;
using TurnLab.Game.Scenes;

namespace TurnLab.Game.Ads.Scripts.Utils;

/// <summary>
/// The kit's debug overlays: an on-screen log console (the latest lines) and a frames-per-second
/// display, switched on and off together with F3;
/// F4 opens the advert test screen. Off by default, so a screenshot shows them only
/// when they were switched on. It lives on its own object, kept across scene loads.
/// </summary>
public sealed class DebugOverlay : Behaviour
{
    public const string ObjectName = "DebugOverlay";
    internal const Key ToggleKey = Key.F3;
    internal const Key AdTestKey = Key.F4;
    private const int ConsoleLines = 12;
    private const float FpsRefreshSeconds = 0.25f;

    private readonly ConsoleSink sink = new(ConsoleLines);
    private SceneObject? panel;
    private Label? fpsLabel;
    private Label[] lineLabels = [];
    private int shownVersion = -1;
    private float fpsClock;
    private int fpsFrames;

    internal bool Visible => panel?.ActiveSelf ?? false;

    /// <summary>The run's overlay, made once (every scene asks; the first one made stays).</summary>
    public static void Ensure(Scene scene)
    {
        if (SceneObject.FindComponent<DebugOverlay>() is not null)
        {
            return;
        }

        var obj = scene.CreateUiObject(ObjectName);
        var canvas = obj.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.Screen;
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.SortOrder = 1000;
        UiFactory.Rect(obj).Stretch();

        // Shown over the game, it must not take the presses meant for the game or its buttons.
        obj.AddComponent<CanvasGroup>().BlocksPresses = false;
        var overlay = obj.AddComponent<DebugOverlay>();
        overlay.Build(obj.Transform);
    }

    internal void Toggle()
    {
        if (panel is null)
        {
            return;
        }

        panel.SetActive(!panel.ActiveSelf);
        shownVersion = -1;
    }

    // Kept across loads once live: an object moved out of a scene still being built would never be switched on.
    protected override void OnCreate()
    {
        SceneManager.KeepAcrossLoads(SceneObject);
        RunServices.Current?.Log.AddSink(sink);
    }

    protected override void OnDestroy() => RunServices.Current?.Log.RemoveSink(sink);

    protected override void OnFrame()
    {
        if (GameInput.KeyPressed(ToggleKey))
        {
            Toggle();
        }

        if (GameInput.KeyPressed(AdTestKey) && SceneManager.ActiveScene.Name != GameScenes.AdTest)
        {
            SceneManager.LoadScene(GameScenes.AdTest);
        }

        if (!Visible)
        {
            return;
        }

        fpsFrames++;
        fpsClock += GameTime.UnscaledDeltaTime;
        if (fpsClock >= FpsRefreshSeconds && fpsLabel is not null)
        {
            fpsLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0:0} fps", fpsFrames / fpsClock);
            fpsClock = 0;
            fpsFrames = 0;
        }

        // Texts change only when a line arrived, not every frame.
        if (sink.Version != shownVersion)
        {
            shownVersion = sink.Version;
            var lines = sink.Latest();
            for (var i = 0; i < lineLabels.Length; i++)
            {
                lineLabels[i].Text = i < lines.Length ? lines[i] : "";
            }
        }
    }

    private void Build(Transform root)
    {
        panel = SceneObject.CreateUi("Panel", root);
        UiFactory.Rect(panel).Stretch();
        var back = UiFactory.Box(panel.Transform, "ConsoleBack", new Color(0, 0, 0, 0.55f), new Vector2(0.5f, 1f), new Vector2(1260, (ConsoleLines * 20) + 16), new Vector2(0, -8), ImageShape.RoundedRectangle, 8);
        lineLabels = new Label[ConsoleLines];
        for (var i = 0; i < ConsoleLines; i++)
        {
            var label = UiFactory.Text(back.Transform, "Line" + i.ToString(CultureInfo.InvariantCulture), "", 15, Color.White, new Vector2(0.5f, 0f), new Vector2(1236, 20), new Vector2(0, 18 + (i * 20)));
            label.Alignment = TextAnchor.MiddleLeft;
            lineLabels[i] = label;
        }

        fpsLabel = UiFactory.Text(panel.Transform, "Fps", "-- fps", 22, Palette.Gold, new Vector2(1f, 0f), new Vector2(160, 32), new Vector2(-16, 12), bold: true, outline: Palette.Ink);
        fpsLabel.Alignment = TextAnchor.MiddleRight;
        panel.SetActive(false);
    }

    /// <summary>The latest log lines, oldest first; lines may come from any thread.</summary>
    private sealed class ConsoleSink(int capacity) : ILogSink
    {
        private readonly Lock gate = new();
        private readonly Queue<string> lines = new();
        private int version;

        public int Version => Volatile.Read(ref version);

        public void Write(LogEntry entry)
        {
            var text = entry.Message.Length > 150 ? entry.Message[..150] + "..." : entry.Message;
            text = text.ReplaceLineEndings(" ");
            lock (gate)
            {
                lines.Enqueue(entry.Level == LogLevel.Information ? text : $"[{entry.Level}] {text}");
                while (lines.Count > capacity)
                {
                    lines.Dequeue();
                }

                version++;
            }
        }

        public string[] Latest()
        {
            lock (gate)
            {
                return [.. lines];
            }
        }
    }
}
