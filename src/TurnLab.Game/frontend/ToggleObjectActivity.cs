namespace TurnLab.Game.Frontend;

/// <summary>Shows a toggle's off picture only while it is off and its on picture only while it is on.</summary>
public sealed class ToggleObjectActivity : Behaviour
{
    [Serialized]
    internal Image? backgroundImage;

    [Serialized]
    internal Image? checkmarkImage;

    internal Toggle? toggle;

    public Image? IsOffImage => backgroundImage;

    public Image? IsOnImage => checkmarkImage;

    /// <summary>Meant for the toggle's value-changed list.</summary>
    public void OnValueChangedEventHandler()
    {
        var isOn = toggle?.IsOn ?? false;
        if (backgroundImage is not null)
        {
            backgroundImage.Enabled = !isOn;
        }

        if (checkmarkImage is not null)
        {
            checkmarkImage.Enabled = isOn;
        }
    }

    /// <summary>What an editor does when the component is added: takes the pictures from children named "Background" and "Checkmark".</summary>
    internal void Reset()
    {
        if (backgroundImage is not null)
        {
            return;
        }

        var background = FindChild(Transform, "Background");
        if (background is null)
        {
            Log.Warning($"ToggleObjectActivity on {SceneObject.Name}: no child named \"Background\"; set backgroundImage and checkmarkImage by hand.");
            return;
        }

        backgroundImage = background.SceneObject.GetComponent<Image>();
        if (checkmarkImage is null && FindChild(background, "Checkmark") is { } checkmark)
        {
            checkmarkImage = checkmark.SceneObject.GetComponent<Image>();
        }
    }

    protected override void OnCreate()
    {
        toggle = GetComponent<Toggle>();
        OnValueChangedEventHandler();
    }

    private static Transform? FindChild(Transform parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i).SceneObject.Name == name)
            {
                return parent.GetChild(i);
            }
        }

        return null;
    }
}
