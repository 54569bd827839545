namespace TurnLab.Game.Frontend;

/// <summary>A button that opens a web address with the device's handler for web addresses.</summary>
public sealed class OpenUrl : Behaviour
{
    [Serialized]
    internal string targetUrl = "";

    internal Button? targetButton;

    /// <summary>
    /// Opens <see cref="targetUrl"/>. Only absolute http and https addresses go to the device: the
    /// address comes with the scene but is handed to another program, which must never be asked
    /// to open a local file or run anything.
    /// </summary>
    public void ConfirmAndOpenUrl()
    {
        if (string.IsNullOrEmpty(targetUrl))
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "TargetUrl is null in: {0}", SceneObject.Name));
            return;
        }

        if (!IsWebAddress(targetUrl))
        {
            Log.Error($"Refused to open \"{targetUrl}\" from {SceneObject.Name}: only http and https addresses are opened.");
            return;
        }

        PlatformServices.Device.OpenUrl(targetUrl);
    }

    internal static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) && uri.Host.Length > 0;

    protected override void OnCreate() => targetButton = GetComponent<Button>();

    protected override void OnActivate() => targetButton?.OnClick.AddListener(ConfirmAndOpenUrl);

    protected override void OnDeactivate() => targetButton?.OnClick.RemoveListener(ConfirmAndOpenUrl);
}
