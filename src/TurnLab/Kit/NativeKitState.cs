using System.Text.Json;
using System.Text.Json.Nodes;
using TurnLab.Engine.Logging;

namespace TurnLab.Kit;

/// <summary>
/// What the desktop's native kit keeps between launches, in one small JSON file of the data
/// folder: the player's consent answer and the kit's user id. A damaged file is set aside and
/// the kit starts over (the question is asked again), never a crash.
/// </summary>
internal sealed class NativeKitState
{
    private readonly string path;

    private NativeKitState(string path, string? consent, string userId)
    {
        this.path = path;
        ConsentAnswer = consent;
        UserId = userId;
    }

    public string? ConsentAnswer { get; private set; }

    public string UserId { get; }

    public static NativeKitState Open(string path)
    {
        string? consent = null;
        string? user = null;
        try
        {
            if (File.Exists(path) && JsonNode.Parse(File.ReadAllText(path)) is JsonObject stored)
            {
                consent = stored["consent"]?.GetValue<string>() is "1" or "0" ? stored["consent"]!.GetValue<string>() : null;
                user = stored["user"]?.GetValue<string>();
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            Log.Warning($"The native kit's state in {path} could not be read and starts over: {ex.Message}");
            TrySetAside(path);
        }

        var state = new NativeKitState(path, consent, string.IsNullOrWhiteSpace(user) ? Guid.NewGuid().ToString("N") : user);
        if (user != state.UserId)
        {
            state.Save();
        }

        return state;
    }

    public void RememberConsent(string answer)
    {
        ConsentAnswer = answer;
        Save();
    }

    private static void TrySetAside(string path)
    {
        try
        {
            File.Move(path, path + ".damaged", overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The damaged native kit state could not be set aside: {ex.Message}");
        }
    }

    private void Save()
    {
        var text = new JsonObject { ["consent"] = ConsentAnswer, ["user"] = UserId }.ToJsonString();
        var temporary = path + ".tmp";
        try
        {
            File.WriteAllText(temporary, text);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The answer still holds for this run; the question comes back at the next launch.
            Log.Error($"The native kit's state could not be saved to {path}: {ex.Message}");
        }
    }
}
